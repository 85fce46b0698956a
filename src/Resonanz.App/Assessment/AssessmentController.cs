using System.Globalization;
using Resonanz.App.Connection;
using Resonanz.App.Pacer;
using Resonanz.App.Session;
using Resonanz.App.Texts;
using Resonanz.Core.Assessment;
using Resonanz.Core.Breathing;
using Resonanz.Core.Logging;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Assessment;

/// <summary>
/// The resonance-frequency assessment: once a sensor delivers, the pacer runs one block at each
/// rate (6.5 down to 4.5 breaths per minute), with a short pause between blocks; each block's last
/// 90 s of beats give its figures; the end shows the blocks side by side and names the best rate,
/// which the user may store as the breathing rate. The result is saved as a text file.
/// </summary>
public sealed class AssessmentController : Component
{
    /// <summary>The rates of the blocks, in order.</summary>
    public static IReadOnlyList<double> Rates { get; } = [6.5, 6.0, 5.5, 5.0, 4.5];

    /// <summary>Seconds of the pause between blocks.</summary>
    public const float PauseSeconds = 8f;

    public enum Phase
    {
        WaitingForSensor,
        Block,
        Pause,
        Done,
        Stopped,
    }

    public Main main = null!;
    public BallMover ball = null!;
    public SerialHandler? serialHandler;
    public AppServices services = null!;

    /// <summary>Block seconds (the setting unless a test or the headless run gives its own).</summary>
    public float blockSeconds = 120;

    // Screen pieces, set by the scene.
    public Label? txtTitle, txtBlock, txtHint;
    public Image? progressFill;
    public GameObject? resultPanel;
    public BarChart? resultChart;
    public Label? txtResult;
    public Button? btnStore;

    public Phase State { get; private set; } = Phase.WaitingForSensor;
    public int BlockIndex { get; private set; }
    public List<AssessmentBlock> Results { get; } = [];
    public AssessmentBlock? Best { get; private set; }
    public string? ReportPath { get; private set; }

    /// <summary>Each finished block, as it finishes (the headless run prints them).</summary>
    public event Action<AssessmentBlock>? BlockFinished;

    private float phaseStart;
    private DateTime blockStartWall, assessmentStart;

    public override void Start()
    {
        main.levelsHeld = true;
        ShowResult(false);
        Say("assess.wait");
    }

    public override void Update()
    {
        float now = Host.Clock.Time;
        switch (State)
        {
            case Phase.WaitingForSensor:
                if (main.Connection_wanted && main.sampleProcessor.heartBeats.Count > 0)
                {
                    assessmentStart = Host.WallClock.LocalNow();
                    BeginBlock(0, now);
                }
                break;
            case Phase.Block:
                if (!main.Connection_wanted)
                {
                    Stop();
                    break;
                }
                SetProgress((BlockIndex + Math.Min(1f, (now - phaseStart) / blockSeconds)) / Rates.Count);
                if (now - phaseStart >= blockSeconds)
                {
                    EndBlock(now);
                }
                break;
            case Phase.Pause:
                if (!main.Connection_wanted)
                {
                    Stop();
                    break;
                }
                if (now - phaseStart >= PauseSeconds)
                {
                    BeginBlock(BlockIndex + 1, now);
                }
                break;
        }
    }

    private void BeginBlock(int index, float now)
    {
        BlockIndex = index;
        State = Phase.Block;
        phaseStart = now;
        blockStartWall = Host.WallClock.LocalNow();
        double rate = Rates[index];
        // The pacer breathes the block's rate as one run: inhale and exhale of equal length.
        float half = (float)(30 / rate);
        ball.SetBreathingSessionController(new BreathingSessionController([new SingleBreath { i = half, e = half }], Host.Clock, services.State.Breathing));
        ball.breathingSessionController!.StartSession();
        if (serialHandler?.ActiveLink == serialHandler?.demoLink && serialHandler?.demoLink is { } demo)
        {
            demo.BreathsPerMinute = rate;
        }
        SetText(txtBlock, string.Format(Culture, Host.Localization.Get("assess.block"), index + 1, Rates.Count, Rate(rate)));
        Say("assess.breathe");
    }

    private void EndBlock(float now)
    {
        var beats = main.sampleProcessor.heartBeats.Where(b => b.timestamp >= blockStartWall).ToList();
        var block = AssessmentBlock.Analyse(Rates[BlockIndex], beats);
        Results.Add(block);
        Log.Write("Assessment " + AssessmentReport.Line(block));
        BlockFinished?.Invoke(block);
        if (BlockIndex + 1 < Rates.Count)
        {
            State = Phase.Pause;
            phaseStart = now;
            ball.StopBallMovement();
            SetText(txtBlock, string.Format(Culture, Host.Localization.Get("assess.pause"), Rate(Rates[BlockIndex + 1])));
            Say("assess.pausehint");
            return;
        }
        Finish();
    }

    private void Finish()
    {
        State = Phase.Done;
        SetProgress(1);
        ball.StopBallMovement();
        Best = AssessmentReport.Best(Results);
        try
        {
            ReportPath = AssessmentReport.Save(services.Folders.DataFolder, assessmentStart, Results);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("The assessment could not be saved: " + e.Message);
        }
        ShowResults();
    }

    private void Stop()
    {
        State = Phase.Stopped;
        Say("assess.stopped");
    }

    /// <summary>Stores the best rate as the breathing rate (whole breaths per minute: the nearest).</summary>
    public void OnStoreButtonPushed()
    {
        if (Best is not { } best)
        {
            return;
        }
        int whole = (int)Math.Round(best.BreathsPerMinute, MidpointRounding.AwayFromZero);
        services.State.Settings.BpM = whole;
        SetText(txtHint, string.Format(Culture, Host.Localization.Get("assess.stored"), services.State.Settings.BpM, Rate(best.BreathsPerMinute)));
    }

    private void ShowResults()
    {
        ShowResult(true);
        if (resultChart is not null)
        {
            resultChart.ClearCategories();
            resultChart.ClearGroups();
            string group = Host.Localization.Get("assess.swing");
            resultChart.AddGroup(group);
            double max = Math.Max(1, Results.Max(r => r.Swing));
            resultChart.maxValue = Math.Ceiling(max * 1.2);
            foreach (var r in Results)
            {
                string name = Rate(r.BreathsPerMinute);
                resultChart.AddCategory(name, r == Best ? UITheme.High : UITheme.Accent);
                resultChart.SetValue(name, group, Math.Round(r.Swing, 1));
            }
        }
        var lines = Results.Select(r => string.Format(Culture, Host.Localization.Get("assess.line"),
            Rate(r.BreathsPerMinute), r.Swing, r.BandPower, r.Coherence, r.PhaseLagDegrees));
        string bestText = Best is { } b ? string.Format(Culture, Host.Localization.Get("assess.best"), Rate(b.BreathsPerMinute)) : "";
        SetText(txtResult, string.Join("\n", lines) + "\n\n" + bestText);
        Say("assess.done");
    }

    private CultureInfo Culture => Host.Localization.NumberCulture();

    private string Rate(double bpm) => bpm.ToString("0.0", Culture);

    private void Say(string key) => SetText(txtHint, Host.Localization.Get(key));

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    private void SetProgress(float share)
    {
        if (progressFill is not null)
        {
            progressFill.rectTransform.anchorMax = new System.Numerics.Vector2(Math.Clamp(share, 0, 1), 1);
        }
    }

    private void ShowResult(bool shown) => resultPanel?.SetActive(shown);
}
