using System.Globalization;
using Resonanz.App.Audio;
using Resonanz.App.Scenes;
using Resonanz.App.Settings;
using Resonanz.Core.Settings;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;
using Resonanz.Engine.World;

namespace Resonanz.App.Pacer;

/// <summary>
/// The timed breathing exercise without a sensor: the pacer ball runs for <c>Dauer</c> minutes of
/// wall-clock time while a label counts down, a slider shows the elapsed share and, with sound on,
/// the waves play. Every play is a new exercise from zero; there is no resume.
/// </summary>
public sealed class NurKugel : Component
{
    public const string FinishedText = "Fertig!";
    public const string CancelledText = "Abgebrochen.";

    public BallMover? ballMover;
    public Button? btnPlay, btnConfig, btnQuit;

    /// <summary>Elapsed share of the exercise, 0..100; read-only for the user.</summary>
    public Slider? sldTime;

    /// <summary>Countdown and end messages.</summary>
    public Label? txtTime;

    public AudioSource? wellenSound;

    /// <summary>An exercise is running.</summary>
    public bool isPlaying;

    /// <summary>The play button's picture while stopped and while running.</summary>
    public Graphic? imgPlay, imgStop;

    public ConfigurationPanel? configurationPanel;

    /// <summary>The settings read for the sound and its volume; on and 50 % without them.</summary>
    public AppSettings? settings;

    /// <summary>Length of the exercise in minutes (the app's config).</summary>
    public int Dauer = 5;

    /// <summary>The surf loop, made on the first play and shared by every later screen.</summary>
    public Func<AudioClip> wavesClip = () => new AudioClip("Wellen", WaveSound.Generate(), WaveSound.SampleRate);

    /// <summary>Wall-clock time at which the exercise started.</summary>
    public DateTimeOffset startTime;

    /// <summary>Total seconds of the exercise, <c>Dauer</c> × 60.</summary>
    public int GesSekunden;

    /// <summary>Elapsed seconds.</summary>
    public int akt_sek;

    /// <summary>Press play as soon as the screen starts (the window's --autoplay).</summary>
    public bool playOnStart;

    // Countdown lines by elapsed second, made once per exercise length: a running frame allocates nothing.
    private string?[] countdownTexts = [];
    private int countdownDauer = -1;


    public override void Start()
    {
        if (configurationPanel is not null)
        {
            configurationPanel.LoadConfiguration();
            configurationPanel.Hide();
        }
        isPlaying = false;
        GesSekunden = Dauer * 60;
        ShowFaces(running: false);
        if (txtTime is not null)
        {
            txtTime.text = string.Format(CultureInfo.InvariantCulture, Host.Localization.Get(PacerTexts.Ready), Dauer);
        }
        if (playOnStart)
        {
            onButtonPlayPushed();
        }
    }

    public override void Update()
    {
        if (isPlaying)
        {
            Countdown();
        }
    }

    /// <summary>Starts a new exercise, or stops the running one.</summary>
    public void onButtonPlayPushed()
    {
        if (isPlaying)
        {
            StopExercise();
            SetText(CancelledText);
        }
        else
        {
            isPlaying = true;
            ballMover?.StartBallMovement();
            ShowFaces(running: true);
            startTime = Host.WallClock.GetUtcNow();
            if (settings?.SoundOn ?? true)
            {
                PlayWaves();
            }
        }
        GesSekunden = Dauer * 60;
        akt_sek = 0;
    }

    /// <summary>Stops a running exercise (keeping the last countdown text) and opens the settings.</summary>
    public void onButtonConfigPushed()
    {
        if (isPlaying)
        {
            StopExercise();
        }
        configurationPanel?.Show();
    }

    /// <summary>Leaves the exercise for the start screen (the app is quit from there).</summary>
    public void onButtonQuitPushed()
    {
        StopExercise();
        Host.Scenes.LoadScene(SceneNames.Start);
    }

    /// <summary><c>sldTime</c> = the elapsed share in percent.</summary>
    public void updateTimeSlider()
    {
        if (sldTime is not null && GesSekunden > 0)
        {
            sldTime.value = akt_sek * 100f / GesSekunden;
        }
    }

    private void Countdown()
    {
        var elapsed = Host.WallClock.GetUtcNow() - startTime;
        if (elapsed < TimeSpan.Zero)
        {
            // A clock set back: count from the start again rather than show negative time.
            elapsed = TimeSpan.Zero;
        }
        // Whole minutes of the whole span (not just those within the hour), so any length counts right.
        int m = (int)elapsed.TotalMinutes;
        int sec = elapsed.Seconds;
        int dauer = Dauer;
        int minutesLeft = dauer - m - 1;
        akt_sek = m * 60 + sec;
        if (minutesLeft < 0)
        {
            SetText(FinishedText);
            StopExercise();
        }
        else
        {
            SetText(CountdownText(dauer, m, sec));
        }
        updateTimeSlider();
    }

    private string CountdownText(int dauer, int m, int sec)
    {
        if (countdownDauer != dauer)
        {
            countdownTexts = new string?[Math.Max(dauer, 0) * 60];
            countdownDauer = dauer;
        }
        int index = m * 60 + sec;
        return countdownTexts[index] ??= string.Create(CultureInfo.InvariantCulture,
            $"Läuft noch {dauer - m - 1} Minuten und {60 - sec} Sekunden.");
    }

    private void StopExercise()
    {
        isPlaying = false;
        ballMover?.StopBallMovement();
        ShowFaces(running: false);
        wellenSound?.Stop();
    }

    private void PlayWaves()
    {
        if (wellenSound is null)
        {
            return;
        }
        wellenSound.clip ??= wavesClip();
        wellenSound.loop = true;
        wellenSound.volume = (settings?.Volume ?? SettingKeys.Volume.Default) / 100f;
        wellenSound.Play();
    }

    private void ShowFaces(bool running)
    {
        imgPlay?.gameObject.SetActive(!running);
        imgStop?.gameObject.SetActive(running);
    }

    private void SetText(string text)
    {
        if (txtTime is not null)
        {
            txtTime.text = text;
        }
    }
}
