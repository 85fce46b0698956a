using System.Globalization;
using Resonanz.App.Connection;
using Resonanz.App.Pacer;
using Resonanz.App.Session;
using Resonanz.App.Texts;
using Resonanz.Core.Assessment;
using Resonanz.Core.Breathing;
using Resonanz.Core.Logging;
using Resonanz.Core.Platform;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Assessment;

/// <summary>
/// The resonance-frequency assessment. Once a connected source delivers its first beat, the
/// schedule runs: a resting baseline without pacer (optional), then one block per rate (6.5 down to
/// 4.5 breaths per minute), each settling for 30 s and then analysed, with a short rest between
/// blocks. The end names the best rate, which the user may store as the breathing rate, or says
/// the result is inconclusive and offers a repeat; a refining pass around a named rate may follow.
/// The result is saved as a text file.
/// </summary>
public sealed class AssessmentController : Component
{
    /// <summary>The rates of the first pass, in order.</summary>
    public static IReadOnlyList<double> Rates => AssessmentPlan.StandardRates;

    /// <summary>Seconds of the rest between blocks when nothing else is chosen.</summary>
    public const float PauseSeconds = 10f;

    public enum Phase
    {
        WaitingForSensor,
        Block,
        Pause,
        Done,
        Stopped,
        Baseline,
    }

    public required Main main { get; init; }
    public required BallMover ball { get; init; }
    public SerialHandler? serialHandler { get; init; }
    public required AppServices services { get; init; }

    /// <summary>Block seconds (the setting unless a test or the headless run gives its own).</summary>
    public float blockSeconds = 150;

    // Screen pieces, set by the scene.
    public Label? txtTitle, txtBlock, txtHint;
    public Image? progressFill;
    public GameObject? resultPanel, card;
    public BarChart? resultChart;
    public Label? txtResult, txtResultHint;
    public Button? btnStore, btnRepeat, btnRefine;
    public Label? txtSeconds;

    public Phase State { get; private set; } = Phase.WaitingForSensor;
    public int BlockIndex { get; private set; }

    /// <summary>Every block so far, all passes.</summary>
    public List<AssessmentBlock> Results { get; } = [];

    /// <summary>The named rate's block, or null while none is named (running, or inconclusive).</summary>
    public AssessmentBlock? Best => Decision?.Best;

    /// <summary>The last decision, null until the first pass ended.</summary>
    public AssessmentDecision? Decision { get; private set; }

    /// <summary>The plan of the running pass.</summary>
    public AssessmentPlan Plan { get; private set; } = null!;

    /// <summary>The running pass refines an earlier result.</summary>
    public bool Refining { get; private set; }

    public string? ReportPath { get; private set; }

    /// <summary>Why the last report could not be written, or null when it was (or none was due yet).</summary>
    public string? SaveError { get; private set; }

    /// <summary>The schedule, once, as the first beat starts it (the headless run prints it).</summary>
    public event Action<string>? ScheduleStarted;

    /// <summary>Each finished block, as it finishes (the headless run prints them).</summary>
    public event Action<AssessmentBlock>? BlockFinished;

    /// <summary>Each decision, as a pass ends.</summary>
    public event Action<AssessmentDecision>? Decided;

    private float phaseStart;
    private float origin;
    private DateTime assessmentStart;
    // Beats are timed by the frame that brought them: the clock the sensor's intervals are measured on.
    private int beatsSeen, blockFirstBeat, baselineFirstBeat;
    private double blockFirstBeatSeconds = double.NaN;
    private double blockStartSeconds;
    private readonly List<(double T, double Volume)> breath = [];
    private readonly List<double> inhaleStarts = [];
    private float lastProgress;
    private AssessmentDecision? firstPass;
    private readonly List<string> reportLines = [];

    public override void Start()
    {
        main.levelsHeld = true;
        Plan = BuildPlan();
        if (serialHandler?.demoLink is { } demo)
        {
            // The simulated person breathes with the pacer (or, to try a person who does not, at a rate of their own).
            if (services.Assessment.DemoOwnBreathsPerMinute is null)
            {
                demo.Pacer = ball.Paced;
            }
            demo.ArtefactPercent = services.DemoArtefactPercent;
            if (services.Assessment.DemoSeed is { } seed)
            {
                demo.Seed = seed;
            }
            demo.ResonanceBreathsPerMinute ??= DefaultDemoResonance;
        }
        // Levels do not change during the assessment: their buttons go.
        var bottom = Host.Scenes.Find("BottomBar");
        foreach (var name in (string[])["Back", "Forward"])
        {
            bottom?.Find(name)?.SetActive(false);
        }
        // The line under the top bar tells what the top number means here: the part's seconds left.
        if (Host.Scenes.Find("HintBand") is { } hintBand && hintBand.GetComponent<LevelHint>() is { } levelHint)
        {
            levelHint.enabled = false;
            if (levelHint.text is { } line)
            {
                line.key = "assess.hintline";
            }
        }
        ShowResult(false);
        // Without a resting baseline the card does not announce one.
        Say(Plan.BaselineSeconds > 0 ? "assess.wait" : "assess.waitnorest");
    }

    /// <summary>The demo person's resonance when none is chosen.</summary>
    public const double DefaultDemoResonance = 5.5;

    private AssessmentPlan BuildPlan()
    {
        var s = services.State.Settings;
        var o = services.Assessment;
        return new AssessmentPlan(
            o.Rates ?? AssessmentPlan.StandardRates,
            Math.Max(AssessmentPlan.MinBlockSeconds, blockSeconds),
            o.BaselineSeconds ?? s.AssessmentBaselineSeconds,
            o.RestSeconds ?? s.AssessmentRestSeconds,
            (o.InhaleSharePercent ?? s.AssessmentInhaleShare) / 100.0);
    }

    public override void Update()
    {
        float now = Host.Clock.Time;
        if (services.Assessment.DemoOwnBreathsPerMinute is { } own && serialHandler?.demoLink is { } demo)
        {
            // However the demo was connected, this person keeps their own rate.
            demo.Pacer = null;
            demo.BreathsPerMinute = own;
        }
        int count = main.sampleProcessor.heartBeats.Count;
        if (count > beatsSeen && State == Phase.Block && double.IsNaN(blockFirstBeatSeconds))
        {
            blockFirstBeat = Math.Max(blockFirstBeat, beatsSeen);
            blockFirstBeatSeconds = now - origin;
        }
        beatsSeen = count;
        switch (State)
        {
            case Phase.WaitingForSensor:
                if (main.Connection_wanted && main.sampleProcessor.heartBeats.Any(b => b.isValid && b.rrInterval > 0))
                {
                    Begin(now);
                }
                break;
            case Phase.Baseline:
                if (Lost())
                {
                    break;
                }
                ShowSecondsLeft(Plan.BaselineSeconds - (now - phaseStart));
                if (now - phaseStart >= Plan.BaselineSeconds)
                {
                    EndBaseline(now);
                }
                break;
            case Phase.Block:
                if (Lost())
                {
                    break;
                }
                RecordBreath();
                SetProgress((BlockIndex + Math.Min(1f, (now - phaseStart) / (float)Plan.BlockSeconds)) / Plan.Rates.Count);
                ShowSecondsLeft(Plan.BlockSeconds - (now - phaseStart));
                if (now - phaseStart >= Plan.BlockSeconds)
                {
                    EndBlock(now);
                }
                break;
            case Phase.Pause:
                if (Lost())
                {
                    break;
                }
                ShowSecondsLeft(Plan.RestSeconds - (now - phaseStart));
                if (now - phaseStart >= Plan.RestSeconds)
                {
                    BeginBlock(BlockIndex + 1, now);
                }
                break;
        }
    }

    private bool Lost()
    {
        if (main.Connection_wanted)
        {
            return false;
        }
        Stop();
        return true;
    }

    // The schedule counts from the first valid beat.
    private void Begin(float now)
    {
        origin = now;
        assessmentStart = Host.WallClock.LocalNow();
        baselineFirstBeat = main.sampleProcessor.heartBeats.Count;
        string line = Plan.ScheduleLine();
        reportLines.Add(line);
        Log.Write("Assessment " + line);
        ScheduleStarted?.Invoke(line);
        if (Plan.BaselineSeconds > 0)
        {
            State = Phase.Baseline;
            phaseStart = now;
            ball.StopBallMovement();
            SetText(txtBlock, Host.Localization.Get("assess.baseline"));
            Say("assess.baselinehint");
            return;
        }
        BeginBlock(0, now);
    }

    private void EndBaseline(float now)
    {
        var beats = main.sampleProcessor.heartBeats.Skip(baselineFirstBeat).Where(b => b.isValid && b.rrInterval > 0).ToList();
        if (beats.Count > 1)
        {
            double hr = beats.Average(b => 60000.0 / b.rrInterval);
            string line = string.Create(CultureInfo.InvariantCulture, $"baseline: heart rate {hr:0.0} beats/min, {beats.Count} beats");
            reportLines.Add(line);
            Log.Write("Assessment " + line);
        }
        BeginBlock(0, now);
    }

    private double Seconds() => Host.Clock.Time - origin;

    private void BeginBlock(int index, float now)
    {
        BlockIndex = index;
        State = Phase.Block;
        phaseStart = now;
        blockStartSeconds = Seconds();
        blockFirstBeat = main.sampleProcessor.heartBeats.Count;
        blockFirstBeatSeconds = double.NaN;
        breath.Clear();
        inhaleStarts.Clear();
        lastProgress = 0;
        double rate = Plan.Rates[index];
        ball.SetBreathingSessionController(new BreathingSessionController([new SingleBreath(rate, Plan.InhaleShare)], Host.Clock, services.State.Breathing));
        ball.breathingSessionController!.StartSession();
        inhaleStarts.Add(blockStartSeconds);
        SetText(txtBlock, string.Format(Culture, Host.Localization.Get("assess.block"), index + 1, Plan.Rates.Count, Rate(rate)));
        Say("assess.breathe");
    }

    // The pacer's breath as shown this frame, and the start of each inhale.
    private void RecordBreath()
    {
        var run = ball.breathingSessionController;
        if (run is null)
        {
            return;
        }
        double t = Seconds();
        float progress = run.GetAnimationProgress();
        if (progress < lastProgress - 0.5f)
        {
            inhaleStarts.Add(t);
        }
        lastProgress = progress;
        breath.Add((t, run.GetCurrentScale()));
    }

    private void EndBlock(float now)
    {
        double end = Seconds();
        // The block's beats in order; one without an interval (a reset) leaves its place to the next.
        var all = main.sampleProcessor.heartBeats.Skip(blockFirstBeat).ToList();
        int firstValid = all.FindIndex(b => b.isValid && b.rrInterval > 0);
        var beats = firstValid < 0 ? [] : all.Skip(firstValid).Where(b => b.isValid && b.rrInterval > 0).ToList();
        double firstBeat = double.IsNaN(blockFirstBeatSeconds) ? blockStartSeconds : blockFirstBeatSeconds;
        // A first beat that came later than the block's first frame with beats is timed by the intervals before it.
        for (int i = 0; i < firstValid; i++)
        {
            firstBeat += Math.Max(0, all[i + 1].rrInterval) / 1000.0;
        }
        // The coherence of the analysed beats, each timed by the intervals from the first.
        var coherences = new List<int>();
        double at = firstBeat;
        for (int i = 0; i < beats.Count; i++)
        {
            at += i > 0 ? beats[i].rrInterval / 1000.0 : 0;
            if (at >= blockStartSeconds + Plan.SettlingSeconds && beats[i].coherence_pf != int.MinValue)
            {
                coherences.Add(beats[i].coherence_pf);
            }
        }
        var recording = new BlockRecording(
            Plan.Rates[BlockIndex],
            firstBeat,
            [.. beats.Select(b => (double)b.rrInterval)],
            [.. breath],
            [.. inhaleStarts.Where(double.IsFinite)],
            blockStartSeconds + Plan.SettlingSeconds,
            end,
            coherences.Count == 0 ? 0 : coherences.Average());
        var block = BlockAnalysis.Analyse(recording);
        Results.Add(block);
        string line = AssessmentReport.Line(block);
        reportLines.Add(line);
        Log.Write("Assessment " + line);
        BlockFinished?.Invoke(block);
        if (BlockIndex + 1 < Plan.Rates.Count)
        {
            State = Phase.Pause;
            phaseStart = now;
            ball.StopBallMovement();
            SetText(txtBlock, string.Format(Culture, Host.Localization.Get("assess.pause"), Rate(Plan.Rates[BlockIndex + 1])));
            Say("assess.pausehint");
            return;
        }
        EndPass(now);
    }

    private void EndPass(float now)
    {
        var pass = Results.TakeLast(Plan.Rates.Count).ToList();
        var decision = AssessmentDecision.Decide(pass);
        string line = (Refining ? "refine: " : "") + AssessmentReport.DecisionLine(decision);
        Log.Write("Assessment " + line);
        Decided?.Invoke(decision);
        if (Refining)
        {
            // A refining pass that cannot tell leaves the first pass's rate standing.
            if (!decision.Conclusive)
            {
                reportLines.Add(line);
                decision = firstPass!;
            }
        }
        else if (decision.Conclusive && services.Assessment.Refine)
        {
            reportLines.Add(line);
            firstPass = decision;
            StartRefine(decision.Best!.BreathsPerMinute, now);
            return;
        }
        Decision = decision;
        reportLines.Add(AssessmentReport.DecisionLine(decision));
        Finish();
    }

    private void StartRefine(double rate, float now)
    {
        Refining = true;
        Plan = Plan.Refining(rate);
        string line = "refine " + Plan.ScheduleLine();
        reportLines.Add(line);
        ScheduleStarted?.Invoke(line);
        State = Phase.Pause;
        phaseStart = now;
        BlockIndex = -1;
        ball.StopBallMovement();
        ShowResult(false);
        SetText(txtBlock, string.Format(Culture, Host.Localization.Get("assess.pause"), Rate(Plan.Rates[0])));
        Say("assess.pausehint");
    }

    private void Finish()
    {
        State = Phase.Done;
        SetProgress(1);
        ball.StopBallMovement();
        ShowSecondsLeft(0);
        SaveError = null;
        try
        {
            string text = "Resonanz resonance assessment " + assessmentStart.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + "\n"
                + string.Join("\n", reportLines) + "\n";
            ReportPath = AssessmentReport.Save(services.Folders.DataFolder, assessmentStart, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportPath = null;
            SaveError = e.Message;
            Log.Write("The assessment could not be saved: " + e.Message);
        }
        ShowResults();
    }

    private void Stop()
    {
        State = Phase.Stopped;
        Say("assess.stopped");
    }

    /// <summary>Stores the named rate as the breathing rate, in tenths.</summary>
    public void OnStoreButtonPushed()
    {
        if (Best is not { } best)
        {
            return;
        }
        var settings = services.State.Settings;
        settings.BreathsPerMinute = best.BreathsPerMinute;
        SetText(txtResultHint, string.Format(Culture, Host.Localization.Get("assess.stored"), Rate(settings.BreathsPerMinute)) + NotSavedNote());
    }

    /// <summary>Runs the whole assessment again from its schedule's start.</summary>
    public void OnRepeatButtonPushed()
    {
        Refining = false;
        firstPass = null;
        Decision = null;
        reportLines.Clear();
        Plan = BuildPlan();
        ShowResult(false);
        SetProgress(0);
        Begin(Host.Clock.Time);
    }

    private void ShowResults()
    {
        ShowResult(true);
        var shown = Refining ? Results.TakeLast(Plan.Rates.Count).ToList() : Results;
        if (resultChart is not null)
        {
            resultChart.ClearCategories();
            resultChart.ClearGroups();
            string group = Host.Localization.Get("assess.swing");
            resultChart.AddGroup(group);
            double max = Math.Max(1, shown.Max(r => r.Swing));
            resultChart.maxValue = Math.Ceiling(max * 1.2);
            foreach (var r in shown)
            {
                string name = Rate(r.BreathsPerMinute);
                var colour = r == Best ? UITheme.High : r.Followed ? UITheme.Accent : UITheme.Track;
                resultChart.AddCategory(name, colour);
                resultChart.SetValue(name, group, Math.Round(r.Swing, 1));
            }
        }
        var lines = shown.Select(r => string.Format(Culture, Host.Localization.Get(r.Followed ? "assess.line" : "assess.linenot"),
            Rate(r.BreathsPerMinute), r.Swing, r.BandPower, r.PhaseDegrees, r.LfPeakHz));
        string verdict = Best is { } b
            ? string.Format(Culture, Host.Localization.Get("assess.best"), Rate(b.BreathsPerMinute))
            : Host.Localization.Get("assess.inconclusive");
        SetText(txtResult, string.Join("\n", lines) + "\n\n" + verdict);
        btnStore?.gameObject.SetActive(Best is not null);
        btnRepeat?.gameObject.SetActive(Best is null);
        SetText(txtResultHint, Host.Localization.Get(Best is null ? "assess.repeathint" : "assess.done") + NotSavedNote());
        SetText(txtBlock, Host.Localization.Get("assess.finished"));
        Say(Best is null ? "assess.repeathint" : "assess.done");
    }

    private void ShowSecondsLeft(double seconds)
    {
        if (main.stage.txt_difup is { } label)
        {
            label.text = Math.Max(0, (int)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
        }
    }

    private CultureInfo Culture => Host.Localization.NumberCulture();

    private string Rate(double bpm) => bpm.ToString("0.0", Culture);

    /// <summary>The sentence that the report was not written, after the result's hint; empty when it was.</summary>
    private string NotSavedNote() => SaveError is null ? "" : " " + Host.Localization.Get("assess.notsaved");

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

    // The result takes the card's place: the two never show at once.
    private void ShowResult(bool shown)
    {
        resultPanel?.SetActive(shown);
        card?.SetActive(!shown);
    }
}
