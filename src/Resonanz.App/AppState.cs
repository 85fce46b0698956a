using Resonanz.App.Session;
using Resonanz.App.Shell;
using Resonanz.Core.Breathing;
using Resonanz.Core.Levels;
using Resonanz.Core.Sensors;
using Resonanz.Core.Settings;
using Resonanz.Engine.World;

namespace Resonanz.App;

/// <summary>
/// What outlives a scene: the level game, the shared test values, the breathing runs' shared state
/// and the typed settings. One object per application, made with the composition; scenes reach
/// it through <see cref="AppServices.State"/>. Main thread only.
/// </summary>
public sealed class AppState
{
    /// <summary>State over the settings in <paramref name="store"/>, read once now (each settings panel reads them again when its screen starts).</summary>
    public AppState(ISettingsStore store)
    {
        Settings = new AppSettings(store);
        Settings.Load();
    }

    /// <summary>The typed settings every screen reads and its settings panel shows.</summary>
    public AppSettings Settings { get; }

    /// <summary>The level game: level, timers, crown and sun flags; kept across scene loads.</summary>
    public LevelRule Levels { get; } = new();

    /// <summary>The application-wide record of shared test values.</summary>
    public Stats Stats { get; } = new();

    /// <summary>What every breathing run of the application shares.</summary>
    public BreathModelState Breathing { get; } = new();

    private AudioClip? wavesClip;

    /// <summary>The exercise's surf loop, made on first use and shared by every later screen.</summary>
    public AudioClip WavesClip() => wavesClip ??= new AudioClip("Wellen", Audio.WaveSound.Generate(), Audio.WaveSound.SampleRate);

    /// <summary>The sessions recovered from journals at this start (the commands say what became of them).</summary>
    public IReadOnlyList<Core.Recording.SessionRecovery.Result> Recovered { get; set; } = [];

    /// <summary>A message for the next screen that opens (sessions recovered at start); shown once.</summary>
    public Notice? Notice { get; set; }

    /// <summary>Takes the notice: the first screen that asks shows it, later ones do not.</summary>
    public Notice? TakeNotice()
    {
        var n = Notice;
        Notice = null;
        return n;
    }

    /// <summary>A level change was applied (its objects are shown now); carries the level 0..4.</summary>
    public event Action<int>? LevelChanged;

    /// <summary>Announces that <paramref name="level"/> was applied.</summary>
    public void NotifyLevelApplied(int level) => LevelChanged?.Invoke(level);
}
