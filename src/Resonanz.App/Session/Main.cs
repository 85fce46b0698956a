using System.Globalization;
using Resonanz.App.Pacer;
using Resonanz.App.Scenes;
using Resonanz.App.Settings;
using Resonanz.App.Texts;
using Resonanz.Core.Levels;
using Resonanz.Core.Logging;
using Resonanz.Core.Recording;
using Resonanz.Core.Settings;
using Resonanz.Core.Signal;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Session;

/// <summary>
/// The controller of the live scene: the level game, the connection lifecycle and the screen's
/// buttons. The level state belongs to the application (<see cref="AppState"/>) and survives scene loads.
/// </summary>
public sealed class Main : Component
{
    /// <summary>Seconds of the ball and crown fades.</summary>
    public const float FadeSeconds = 5f;

    /// <summary>Seconds the "not available yet" note stays on screen.</summary>
    public const float NoteSeconds = 4f;

    /// <summary>The level game, owned by the application and kept across scene loads.</summary>
    public LevelRule Levels => services.State.Levels;

    /// <summary>Current level 0..4.</summary>
    public int aktLevel { get => Levels.aktLevel; set => Levels.aktLevel = value; }

    /// <summary>A level change is pending.</summary>
    public bool level_change { get => Levels.level_change; set => Levels.level_change = value; }

    /// <summary>The crown event is due.</summary>
    public bool king_active { get => Levels.king_active; set => Levels.king_active = value; }

    /// <summary>Gold coherence above 80 in the last computed frame.</summary>
    public bool sun_rise => Levels.sun_rise;

    /// <summary>Gold coherence below 60 in the last computed frame.</summary>
    public bool sun_set => Levels.sun_set;

    /// <summary>The climb timer is armed.</summary>
    public bool level_up { get => Levels.level_up; set => Levels.level_up = value; }

    /// <summary>The drop timer is armed.</summary>
    public bool level_down { get => Levels.level_down; set => Levels.level_down = value; }

    // Decimal texts of the seconds label, made once: the label changes every second, the frame
    // step must not allocate.

    // Settings panel, device list, the two connection handlers.
    public ConfigurationPanel? configurationPanel;
    public GameObject? deviceListPanel;
    public ISensorConnection? bluetoothHandler;
    public ISensorConnection? serialHandler;

    /// <summary>The serial port of the system (none where there is no serial support); the serial handler takes it from here.</summary>
    public Core.Platform.IByteLink? SerialPort;

    /// <summary>A line that stays on screen while a connection problem lasts (hidden when null).</summary>
    public LocalizedText? txtStatus;

    /// <summary>The band the status line sits on (shown with it).</summary>
    public GameObject? statusBand;

    // Objects switched by the level game and the connection.
    public GameObject? panelConnected, panelDisconnected, panelInfo;
    public GameObject? LevelStart, LevelBasis, LevelSilver, LevelGold;
    public GameObject? PanelKing, TextKingDE, TextKingENG, Kugel, Krone;

    /// <summary>Seconds counter: seconds left on the climb timer, at gold the seconds counted.</summary>
    public Label? txt_difup;

    /// <summary>Name of the current level (localized).</summary>
    public LocalizedText? txtLevelName;

    /// <summary>Short note (e.g. the review scene is not there yet); hidden after a few seconds.</summary>
    public LocalizedText? txtNote;

    /// <summary>The band the note sits on (shown and hidden with it).</summary>
    public GameObject? noteBand;

    public SampleProcessor sampleProcessor = null!;
    public AppServices services = null!;

    /// <summary>The level stays where it is whatever the coherence (the assessment holds it at start).</summary>
    public bool levelsHeld;

    /// <summary>The user has a connection up and has not asked to disconnect.</summary>
    public bool Connection_wanted;

    /// <summary>The current connection was restored after the serial port closed.</summary>
    public bool ReConnected;

    private int shownLabel = int.MinValue;

    /// <summary>The crown event may still run at the current level.</summary>
    public bool first_king { get => Levels.first_king; set => Levels.first_king = value; }

    /// <summary>Seconds counter shown at level 4.</summary>
    public int gold_secs { get => Levels.gold_secs; set => Levels.gold_secs = value; }

    /// <summary>Paths of the session files written by the last disconnect (empty when none was long enough).</summary>
    public List<string> SavedFiles { get; } = [];

    /// <summary>Files written since the scene started, in order.</summary>
    public List<string> AllSavedFiles { get; } = [];

    /// <summary>What the last session end wrote, and why a file was not written; null before any session ended.</summary>
    public SessionReport? LastReport { get; private set; }

    /// <summary>A session ended and was saved (as far as it could be): its report.</summary>
    public event Action<SessionReport>? SessionEnded;

    /// <summary>Level names by level number, as text keys.</summary>
    public static readonly IReadOnlyList<string> LevelNameKeys =
        ["session.level.none", "session.level.start", "session.level.basis", "session.level.silver", "session.level.gold"];

    public override void Start()
    {
        configurationPanel?.LoadConfiguration();
        configurationPanel?.Hide();
        OnDisconnected();
        aktLevel = 0;
        level_change = true;
        king_active = false;
        // The timers' arming flags outlive the scene too; a new scene starts them cleared.
        level_up = level_down = false;
        first_king = true;
        gold_secs = 0;
        Connection_wanted = false;
        ReConnected = false;
        CheckDataFolder();
        if (services.ShowDevicesAtStart)
        {
            OnConnectButtonPushed();
        }
        if (services.ShowSettingsAtStart)
        {
            OnConfigurationButtonPushed();
        }
        if (services.ShowHelpAtStart)
        {
            OnHelpButtonPushed();
        }
    }

    public override void Update()
    {
        var hb = sampleProcessor.aktHeartBeat;
        var settings = Settings;
        var frame = Levels.Step(Host.Clock.Time, hb.coherence_pf, hb.coherence_gold, settings.AutoOn && !levelsHeld, (int)settings.TargetLevel);

        ShowLabel(Levels.LabelValue);

        if (frame.ShowCrown)
        {
            ShowCrown();
        }
        if (frame.Changed)
        {
            ApplyLevel(aktLevel);
        }
    }

    private AppSettings Settings => services.State.Settings;

    private void ShowLabel(int value)
    {
        if (value == shownLabel || txt_difup is null)
        {
            return;
        }
        shownLabel = value;
        txt_difup.text = NumberText.Of(value);
    }

    private void ShowCrown()
    {
        FadeOut(Kugel);
        PanelKing?.SetActive(true);
        bool german = CrownInGerman();
        TextKingDE?.SetActive(german);
        TextKingENG?.SetActive(!german);
        FadeIn(Krone);
    }

    // The stored language decides; a language never stored follows the language the screen shows,
    // so the caption always matches the rest of the screen.
    private bool CrownInGerman()
    {
        var lang = Settings.Language;
        return lang == Language.GER
            || (lang != Language.ENG && Host.Localization.Language == Engine.Localization.Localization.German);
    }

    // Shows the objects of a level that was just applied.
    private void ApplyLevel(int level)
    {
        if (level is < 0 or > 4)
        {
            return;
        }
        LevelStart?.SetActive(level == 1);
        LevelBasis?.SetActive(level == 2);
        LevelSilver?.SetActive(level == 3);
        LevelGold?.SetActive(level == 4);
        if (Kugel is not null)
        {
            Kugel.SetActive(true);
            if (level != 4)
            {
                FadeIn(Kugel);
            }
        }
        PanelKing?.SetActive(false);
        if (txtLevelName is not null)
        {
            txtLevelName.key = LevelNameKeys[level];
        }
        if (level == 0)
        {
            panelDisconnected?.SetActive(true);
            sampleProcessor.Reset();
        }
        services.State.NotifyLevelApplied(level);
    }

    /// <summary>The level rule for this frame (without applying a change).</summary>
    public int getLevel()
    {
        var hb = sampleProcessor.aktHeartBeat;
        return Levels.getLevel(Host.Clock.Time, hb.coherence_pf, hb.coherence_gold, Settings.AutoOn && !levelsHeld, (int)Settings.TargetLevel);
    }

    public bool getLevelChange() => level_change;

    // ---- connection ----

    /// <summary>A handler opened a link: a new session starts at level 1 (a restored link changes nothing).</summary>
    public void OnConnected()
    {
        if (ReConnected)
        {
            return;
        }
        sampleProcessor.Reset();
        panelConnected?.SetActive(true);
        panelDisconnected?.SetActive(false);
        deviceListPanel?.SetActive(false);
        level_change = true;
        aktLevel = 1;
        Connection_wanted = true;
    }

    /// <summary>
    /// A handler's link ended. Asked for (or at scene start): back to level 0 and the session's files are
    /// written. Lost while wanted: a serial link is re-opened and the session goes on.
    /// </summary>
    public void OnDisconnected()
    {
        if (!Connection_wanted)
        {
            level_change = true;
            aktLevel = 0;
            panelConnected?.SetActive(false);
            panelDisconnected?.SetActive(true);
            ReConnected = false;
            var ended = MeasureSession();
            if (ended.IsEmpty)
            {
                // No session (the scene's start, a disconnect before any sample): nothing to save or say.
                SavedFiles.Clear();
                sampleProcessor.Reset();
                return;
            }
            SaveSession();
            TellSessionEnd(ended);
            return;
        }

        if (DeviceTypeSetting() == DeviceType.USB)
        {
            try
            {
                serialHandler?.ReConnect();
                ReConnected = true;
            }
            catch (Exception e)
            {
                Log.Write("Reconnect failed: " + e.Message);
            }
        }
        // A lost BLE link while wanted: nothing changes; the user disconnects when they like.
    }

    /// <summary>What the last session end wrote and could not write; null before the first.</summary>
    public SessionFiles.SaveOutcome? LastOutcome { get; private set; }

    // The enabled files in order, each tried whatever became of the others, then the reset. A file
    // that could not be written (full disk, a folder that cannot be written) is said on screen; the
    // session is kept by the application and tried again at the next session end and at exit, and
    // its journal stays on disk for the next start.
    private void SaveSession()
    {
        SavedFiles.Clear();
        RetryUnsaved();
        var sp = sampleProcessor;
        var choice = Settings.SaveChoice;
        SessionFiles.SaveOutcome outcome;
        try
        {
            outcome = sp.SaveSession(choice);
        }
        catch (Exception e)
        {
            outcome = new SessionFiles.SaveOutcome([], [e.Message]);
        }
        LastOutcome = outcome;
        SavedFiles.AddRange(outcome.Written);
        AllSavedFiles.AddRange(outcome.Written);
        if (!outcome.Complete)
        {
            Log.Write("Saving the session failed: " + string.Join("; ", outcome.Failures));
            var kept = SessionKeeping.Keep(services.Folders.DataFolder, sp.oximeterSamples, sp.heartBeats, sp.LastJournalPath, Resonanz.Core.Platform.WallClock.LocalNow(Host.WallClock));
            services.State.KeepUnsaved(new UnsavedSession([.. sp.oximeterSamples], [.. sp.heartBeats], outcome.Missing == default ? choice : outcome.Missing, outcome.Stamp is "" ? sp.save_date : outcome.Stamp, kept.JournalPath));
            ShowStatus("session.status.savefailed");
            if (kept.InFallback)
            {
                ShowNote("session.note.keptfallback", kept.JournalPath!);
            }
            else if (services.LogPath is { } logPath)
            {
                ShowNote("session.note.logat", logPath);
            }
            else
            {
                ShowNote("session.note.logconsole");
            }
        }
        sp.Reset();
    }

    // Sessions an earlier save could not write: tried again; those written leave the list.
    private void RetryUnsaved()
    {
        var state = services.State;
        if (state.Unsaved.Count == 0)
        {
            return;
        }
        foreach (var u in state.Unsaved.ToList())
        {
            var outcome = new SessionFiles(services.Folders.DataFolder, services.Clock).SaveSession(u.Samples, u.HeartBeats, u.Choice, u.Stamp, resume: true);
            AllSavedFiles.AddRange(outcome.Written);
            if (!outcome.Complete && outcome.Written.Count > 0)
            {
                // Written in part: only the rest is tried next time.
                state.Unsaved[state.Unsaved.IndexOf(u)] = u with { Choice = outcome.Missing, Stamp = outcome.Stamp };
            }
            if (outcome.Complete)
            {
                Log.Write("Saved now: the session BB_" + u.Stamp + " that could not be saved before");
                state.Unsaved.Remove(u);
                if (u.JournalPath is { } journal)
                {
                    try
                    {
                        File.Delete(journal);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Write("Session journal could not be removed: " + e.Message);
                    }
                }
            }
        }
        if (state.Unsaved.Count == 0)
        {
            ShowStatus(null);
        }
    }

    private SessionReport MeasureSession()
    {
        return SessionReport.Measure(sampleProcessor, Settings.SaveChoice, services.Folders.DataFolder);
    }

    private void TellSessionEnd(SessionReport measured)
    {
        LastReport = measured.WithSaved(SavedFiles, sampleProcessor.save_date);
        SessionEnded?.Invoke(LastReport);
    }

    private DeviceType DeviceTypeSetting() => Settings.DeviceType;

    // Before anyone connects: a data folder that cannot take the session's files is said at once.
    private void CheckDataFolder()
    {
        string folder = services.Folders.DataFolder;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            string probe = Path.Combine(folder, ".write-test");
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("The data folder " + folder + " cannot be written: " + e.Message);
            ShowStatus("session.status.nodisk");
        }
    }

    // The handler that carries the link: the configured kind when it exists; the demo sensor is a
    // USB sensor whatever the setting says.
    private ISensorConnection? ActiveHandler() =>
        DeviceTypeSetting() == DeviceType.BLE && bluetoothHandler is not null ? bluetoothHandler : serialHandler;

    // ---- buttons ----

    public void OnConnectButtonPushed() => deviceListPanel?.SetActive(true);

    public void OnDisconnectButtonPushed()
    {
        Connection_wanted = false;
        ActiveHandler()?.CloseConnection();
    }

    public void OnConfigurationButtonPushed() => configurationPanel?.Show();

    /// <summary>Shows the built-in help (the information panel on its page about coherence and the levels).</summary>
    public void OnHelpButtonPushed()
    {
        if (panelInfo?.GetComponent<Shell.PanelInfo>() is { } info)
        {
            info.ShowHelp();
        }
        else
        {
            panelInfo?.SetActive(true);
        }
    }

    /// <summary>Opens the feedback page; when it cannot be opened, a note gives its address instead.</summary>
    public void OnMailButtonPushed()
    {
        string address = services.Config.FeedbackUrl;
        if (!services.Launcher.OpenWebPage(address))
        {
            ShowNote(Shell.ShellTexts.LinkFailed, address);
        }
        level_change = true;
    }

    public void OnRecordingsButtonPushed()
    {
        if (!SceneRegistry.IsAvailable(SceneNames.Viewer))
        {
            ShowNote("session.note.viewer");
            return;
        }
        EndSessionBeforeLeaving();
        Host.Scenes.LoadScene(SceneNames.Viewer);
    }

    public void OnQuitButtonPushed()
    {
        EndSessionBeforeLeaving();
        Host.Window.Quit();
    }

    /// <summary>Back to the start screen (from the disconnected panel).</summary>
    public void OnStartScreenButtonPushed()
    {
        EndSessionBeforeLeaving();
        Host.Scenes.LoadScene(SceneNames.Start);
    }

    public void OnBackButtonPushed()
    {
        if (aktLevel >= 2)
        {
            aktLevel--;
        }
        level_change = true;
    }

    public void OnForwardButtonPushed()
    {
        if (aktLevel <= 3)
        {
            aktLevel++;
        }
        level_change = true;
    }

    /// <summary>The window closes (its close button, the desktop's quit): a running session is saved first.</summary>
    public override void OnApplicationQuit()
    {
        EndSessionBeforeLeaving();
        RetryUnsaved();
        KeepUnsavedAtExit();
    }

    // A session still unsaved at exit must be in a journal on disk, or the next start cannot write it.
    private void KeepUnsavedAtExit()
    {
        var state = services.State;
        for (int i = 0; i < state.Unsaved.Count; i++)
        {
            var u = state.Unsaved[i];
            var kept = SessionKeeping.Keep(services.Folders.DataFolder, u.Samples, u.HeartBeats, u.JournalPath, Resonanz.Core.Platform.WallClock.LocalNow(Host.WallClock));
            state.Unsaved[i] = u with { JournalPath = kept.JournalPath };
        }
    }

    // Leaving the scene with a sensor connected would drop the session unsaved: end it as the
    // disconnect button does.
    private void EndSessionBeforeLeaving()
    {
        if (Connection_wanted)
        {
            OnDisconnectButtonPushed();
        }
    }

    private void ShowNote(string key)
    {
        if (txtNote is null)
        {
            return;
        }
        txtNote.GetComponent<Texts.FormattedText>()?.Clear();
        txtNote.key = key;
        ShowNoteFor(NoteSeconds);
    }

    // A note with a value in it (an address): it stays twice as long, there is more to read.
    private void ShowNote(string key, string value)
    {
        if (txtNote is null)
        {
            return;
        }
        txtNote.key = "";
        var formatted = txtNote.GetComponent<Texts.FormattedText>() ?? txtNote.gameObject.AddComponent<Texts.FormattedText>();
        formatted.Set(key, value);
        ShowNoteFor(2 * NoteSeconds);
    }

    private void ShowNoteFor(float seconds)
    {
        txtNote!.gameObject.SetActive(true);
        noteBand?.SetActive(true);
        CancelInvoke(nameof(HideNote));
        Invoke(nameof(HideNote), HideNote, seconds);
    }

    private void HideNote()
    {
        txtNote?.gameObject.SetActive(false);
        noteBand?.SetActive(false);
    }

    /// <summary>Shows the connection status line with the text of <paramref name="key"/>, or hides it for null.</summary>
    public void ShowStatus(string? key)
    {
        if (txtStatus is null)
        {
            return;
        }
        if (key is not null)
        {
            txtStatus.key = key;
        }
        (statusBand ?? txtStatus.gameObject).SetActive(key is not null);
    }

    // ---- fades ----

    /// <summary>Fades <paramref name="go"/> in over 5 s (opacity 0 to 1), as a routine of this controller.</summary>
    public void FadeIn(GameObject? go)
    {
        if (go is not null)
        {
            StartCoroutine(FadeInOut.fadeInAndOut(go, true, FadeSeconds, 1f));
        }
    }

    /// <summary>Fades <paramref name="go"/> out over 5 s (opacity 1 to 0), as a routine of this controller.</summary>
    public void FadeOut(GameObject? go)
    {
        if (go is not null)
        {
            StartCoroutine(FadeInOut.fadeInAndOut(go, false, FadeSeconds, 1f));
        }
    }
}
