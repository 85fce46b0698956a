using System.Globalization;
using Resonanz.App.Display;
using Resonanz.App.Texts;
using Resonanz.Core.Logging;
using Resonanz.Core.Recording;
using Resonanz.Core.Review;
using Resonanz.Core.Sensors;
using Resonanz.Core.Signal;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Review;

/// <summary>
/// The recording viewer of the review scene: loads one raw recording (.bb1) and plots six smoothed
/// series of a chosen stretch of it (heart rate, pulse-amplitude change, pacer value and the three
/// coherence scores); two sliders choose how many samples are shown and from which one on. Beside
/// the charts it shows the session's summary; the shown stretch can be exported as CSV.
/// </summary>
/// <remarks>
/// A file is read on a worker thread and handed back through the platform queue, so a long
/// recording never stalls a frame; a newer load supersedes one still running (its result is dropped).
/// While a load runs, and after one failed, the sliders' handlers do nothing.
/// </remarks>
public sealed class RecordingsCanvas : Component
{
    /// <summary>Largest number of samples the visible-values slider offers.</summary>
    public const int MAX_VALUES = 12000;

    /// <summary>Samples shown right after a load (when the recording has that many).</summary>
    public const int DefaultVisible = 6000;

    /// <summary>Fewest samples the visible-values slider goes down to (when the recording has that many).</summary>
    public const int MinVisible = 1000;

    /// <summary>Period of the moving average that smooths the six series.</summary>
    public const int SmoothingPeriod = 200;

    /// <summary>Seconds the note about an export stays on screen.</summary>
    public const float ExportNoteSeconds = 8f;

    /// <summary>Room the sample list is made with.</summary>
    public const int InitialCapacity = 120000;

    private const int Series = 6;
    private const int HeartRate = 0, Amplitude = 1, Pacer = 2, CohPf = 3, CohPa = 4, CohGold = 5;

    public GameObject selectRecordingPanel = null!;
    public GameObject chartPanel1 = null!;
    public GameObject chartPanel2 = null!;
    public GameObject recButtons = null!;
    public GameObject PanelOV = null!;

    public LinePlot linePlotHeartRate = null!;
    public LinePlot linePlotBloodVolumeAmplitude = null!;
    public LinePlot linePlotBallSize = null!;
    public LinePlot linePlotCohPf = null!;
    public LinePlot linePlotCohPa = null!;
    public LinePlot linePlotCohGold = null!;

    public Slider sliderVisibleValues = null!;
    public Slider sliderFirstValue = null!;
    public Label textVisibleValues = null!;
    public Label textFirstValue = null!;
    public Label txtMin = null!;
    public Label txtMax = null!;
    public Label txtMinCoh = null!;
    public Label txtMaxCoh = null!;

    /// <summary>The header above an opened recording, and its text.</summary>
    public GameObject? recHeader;
    public Label? txtHeader;

    /// <summary>Loading progress, a failed load and the result of an export.</summary>
    public Label? txtStatus;

    /// <summary>The box behind <see cref="txtStatus"/>, shown with it.</summary>
    public GameObject? statusBox;

    /// <summary>The session summary beside the charts.</summary>
    public SummaryPanel? summary;

    /// <summary>The recording shown, empty while none is (or one is loading).</summary>
    public string LoadedFile => loadedFile;

    /// <summary>The samples the charts show: the first and how many, held inside the recording.</summary>
    public (int First, int Count) ShownStretch
    {
        get
        {
            int count = Math.Min((int)sliderVisibleValues.value, oximeterSamples.Count);
            return (Math.Clamp((int)sliderFirstValue.value, 0, Math.Max(0, oximeterSamples.Count - count)), count);
        }
    }

    /// <summary>Exports the shown samples; usable while a recording is loaded.</summary>
    public Button? buttonExport;

    /// <summary>A recording to open when the viewer first starts (a command-line test aid).</summary>
    public string? openAtStart;

    /// <summary>
    /// Reads a recording on the loading thread, counting its bytes into the progress. Replaced by
    /// tests that need to hold a load back.
    /// </summary>
    public Func<string, LoadProgress, List<OximeterSample>> readRecording = ReadRecordingFile;

    private bool ignoreSliderUpdates;
    private List<OximeterSample> oximeterSamples = new(InitialCapacity);
    private string loadedFile = "";

    // One buffer per series for the stretch as read and as smoothed; grown only when a stretch is longer.
    private readonly float[][] raw = new float[Series][];
    private readonly float[][] smooth = new float[Series][];
    private LinePlot[] plots = [];
    private LinePlot[] coherencePlots = [];

    private int loadGeneration;
    private LoadProgress? loading;
    private int shownPercent = -1;
    private bool destroyed;
    private bool showingChartsBeforeList;
    private bool failed;

    /// <summary>The running load's task (reading and summarising); null before the first load.</summary>
    public Task? LoadTask { get; private set; }

    /// <summary>A load is running.</summary>
    public bool IsLoading => loading is not null;

    /// <summary>The loaded recording (empty while loading and after a failed load).</summary>
    public IReadOnlyList<OximeterSample> Samples => oximeterSamples;

    /// <summary>The summary of the loaded recording, or null.</summary>
    public SessionSummary? Summary { get; private set; }

    /// <summary>Slider changes are ignored (during a load and after a failed one).</summary>
    public bool IgnoresSliders => ignoreSliderUpdates;

    public override void Awake()
    {
        plots = [linePlotHeartRate, linePlotBloodVolumeAmplitude, linePlotBallSize, linePlotCohPf, linePlotCohPa, linePlotCohGold];
        coherencePlots = [linePlotCohPf, linePlotCohPa, linePlotCohGold];
        for (int i = 0; i < Series; i++)
        {
            raw[i] = new float[MAX_VALUES];
            smooth[i] = new float[MAX_VALUES];
        }
        sliderVisibleValues.onValueChanged += _ => OnVisibleValuesSliderChanged();
        sliderFirstValue.onValueChanged += _ => OnFirstValueSliderChanged();
        textVisibleValues.text = VisibleText();
        textFirstValue.text = FirstText();
    }

    public override void OnEnable()
    {
        chartPanel1.SetActive(false);
        chartPanel2.SetActive(false);
        recButtons.SetActive(false);
        PanelOV.SetActive(true);
    }

    public override void Start()
    {
        if (openAtStart is { } path)
        {
            openAtStart = null;
            LoadRecording(path);
        }
    }

    public override void OnDestroy() => destroyed = true;

    public override void Update()
    {
        if (loading is { } progress && txtStatus is not null)
        {
            int percent = progress.Percent;
            if (percent != shownPercent)
            {
                shownPercent = percent;
                ShowStatus(Host.Localization.Get(ReviewTexts.Loading) + " " + NumberText.Of(percent) + " %");
            }
        }
    }

    // ---- buttons ----

    /// <summary>Shows the file list; hides the charts and the overview.</summary>
    public void OnLoadRecordingButtonPushed()
    {
        ClearFailure();
        showingChartsBeforeList = chartPanel1.activeSelf;
        selectRecordingPanel.SetActive(true);
        chartPanel1.SetActive(false);
        chartPanel2.SetActive(false);
        PanelOV.SetActive(false);
    }

    /// <summary>
    /// The file list was closed without a choice: what the load button hid comes back (the charts of
    /// the open recording, or the overview), so the screen is never left empty.
    /// </summary>
    public void OnFileListCancelled()
    {
        if (showingChartsBeforeList)
        {
            chartPanel1.SetActive(true);
            chartPanel2.SetActive(true);
        }
        else
        {
            PanelOV.SetActive(true);
        }
    }

    /// <summary>Back to the overview.</summary>
    public void OnBackButtonPushed()
    {
        ClearFailure();
        selectRecordingPanel.SetActive(false);
        chartPanel1.SetActive(false);
        chartPanel2.SetActive(false);
        recButtons.SetActive(false);
        PanelOV.SetActive(true);
    }

    /// <summary>Back to the start screen.</summary>
    public void OnStartScreenButtonPushed() => Host.Scenes.LoadScene(Scenes.SceneNames.Start);

    /// <summary>Back to the live scene; the level game stays as it is.</summary>
    public void OnExerciseButtonPushed() => Host.Scenes.LoadScene(Scenes.SceneNames.Main);

    /// <summary>Writes the shown samples as CSV next to the recording and says where.</summary>
    public void OnExportButtonPushed()
    {
        if (IsLoading || ignoreSliderUpdates || loadedFile.Length == 0)
        {
            return;
        }
        int count = Math.Min((int)sliderVisibleValues.value, oximeterSamples.Count);
        int first = Math.Clamp((int)sliderFirstValue.value, 0, Math.Max(0, oximeterSamples.Count - count));
        string path = ExportPath(loadedFile, first, count);
        try
        {
            int written = SampleCsv.WriteFile(path, oximeterSamples, first, count);
            Log.Write("Exported " + written + " samples to " + path);
            ShowStatus(string.Format(CultureInfo.InvariantCulture, Host.Localization.Get(ReviewTexts.Exported), written, path));
            Invoke(nameof(HideStatus), HideStatus, ExportNoteSeconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write("Error exporting CSV: " + e.Message);
            ShowStatus(string.Format(CultureInfo.InvariantCulture, Host.Localization.Get(ReviewTexts.ExportFailed), e.Message));
            Invoke(nameof(HideStatus), HideStatus, ExportNoteSeconds);
        }
    }

    /// <summary>The CSV file of a stretch of a recording: beside it, its name followed by the first and last sample shown.</summary>
    public static string ExportPath(string recording, int first, int count) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(recording)) ?? ".",
            Path.GetFileNameWithoutExtension(recording) + "_" + first.ToString(CultureInfo.InvariantCulture) + "-"
            + Math.Max(first, first + count - 1).ToString(CultureInfo.InvariantCulture) + ".csv");

    // ---- loading ----

    /// <summary>
    /// Opens <paramref name="filename"/>: switches to the charts at once, reads the file on a worker
    /// thread and plots it when it is read (a later call wins over one still running).
    /// </summary>
    public void LoadRecording(string filename)
    {
        ignoreSliderUpdates = true;
        selectRecordingPanel.SetActive(false);
        oximeterSamples.Clear();
        Summary = null;
        loadedFile = "";
        // The last recording's samples are gone, so its curves go too.
        ClearCharts();

        chartPanel1.SetActive(true);
        chartPanel2.SetActive(true);
        recButtons.SetActive(true);
        PanelOV.SetActive(false);
        recHeader?.SetActive(true);
        if (txtHeader is not null)
        {
            txtHeader.text = HeaderText(filename);
        }
        summary?.ShowNothing();
        if (buttonExport is not null)
        {
            buttonExport.interactable = false;
        }

        int generation = ++loadGeneration;
        var progress = new LoadProgress();
        loading = progress;
        shownPercent = -1;
        ShowStatus("");
        Update();

        var platform = Host.Platform;
        var read = readRecording;
        LoadTask = Task.Run(() =>
        {
            LoadResult result;
            try
            {
                var samples = read(filename, progress);
                result = new LoadResult(samples, SessionSummary.Of(samples), null);
            }
            catch (Exception e)
            {
                // Whatever went wrong (a file that is no recording, a vanished drive, too little memory
                // for a huge claim) is reported on the main thread like any failed read.
                result = new LoadResult(null, null, e);
            }
            platform.Post(() => FinishLoad(generation, filename, result));
        });
    }

    private sealed record LoadResult(List<OximeterSample>? Samples, SessionSummary? Summary, Exception? Failure);

    private void FinishLoad(int generation, string filename, LoadResult result)
    {
        if (destroyed || generation != loadGeneration)
        {
            return;
        }
        loading = null;
        if (result.Samples is null)
        {
            Log.Write(result.Failure?.Message ?? "The recording could not be read.");
            ClearCharts();
            // Nothing of the recording shown before may stay beside the note (its bounds, its length).
            foreach (var label in (Label[])[txtMin, txtMax, txtMinCoh, txtMaxCoh, textVisibleValues, textFirstValue])
            {
                label.text = "";
            }
            failed = true;
            ShowStatus(Host.Localization.Get(ReviewTexts.LoadFailed) + "\n" + Path.GetFileName(filename));
            return;
        }

        ShowStatus("");
        failed = false;
        oximeterSamples = result.Samples;
        loadedFile = filename;
        Summary = result.Summary;
        int count = oximeterSamples.Count;

        // All six plots share the stretch's time axis, so the coherence curves line up with the others.
        int window = Math.Min(count, DefaultVisible);
        foreach (var plot in plots)
        {
            plot.SetNbOfDisplayedValues(window);
        }
        sliderVisibleValues.SetRange(Math.Min(count, MinVisible), Math.Min(count, MAX_VALUES), true);
        sliderVisibleValues.value = Math.Min(count, DefaultVisible);
        sliderFirstValue.SetRange(0, sliderFirstValue.maxValue, true);
        sliderFirstValue.value = 0;
        textVisibleValues.text = VisibleText();
        UpdateFirstValueSlider();
        UpdateChart((int)sliderVisibleValues.value, (int)sliderFirstValue.value);
        ignoreSliderUpdates = false;

        if (Summary is not null)
        {
            summary?.Show(Summary);
        }
        if (buttonExport is not null)
        {
            buttonExport.interactable = true;
        }
    }

    /// <summary>Reads a recording file through a byte counter (the default <see cref="readRecording"/>).</summary>
    public static List<OximeterSample> ReadRecordingFile(string path, LoadProgress progress)
    {
        // Only a regular file: a pipe would keep the load waiting for ever.
        var file = Core.Platform.BoundedFile.OpenRegular(path, FileShare.Read, 1, FileOptions.SequentialScan);
        using var counted = new ProgressStream(file, progress);
        return RecordingReader.Read(counted);
    }

    private string HeaderText(string filename)
    {
        string name = Path.GetFileName(filename);
        if (RecordingListItem.StampOf(filename) is not { } stamp)
        {
            return name;
        }
        string when = stamp.ToString(Host.Localization.Language == Engine.Localization.Localization.German ? "dd.MM.yyyy, HH:mm" : "d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, Host.Localization.Get(ReviewTexts.Header), when);
    }

    private void HideStatus() => ShowStatus("");

    // The note of a failed load lasts until the user does the next thing.
    private void ClearFailure()
    {
        if (failed && !IsLoading)
        {
            failed = false;
            HideStatus();
        }
    }

    // The note about an export covers the charts; moving the stretch puts them first again.
    private void HideExportNote()
    {
        if (IsInvoking(nameof(HideStatus)))
        {
            HideStatus();
        }
    }

    private void ShowStatus(string text)
    {
        CancelInvoke(nameof(HideStatus));
        if (txtStatus is not null)
        {
            txtStatus.text = text;
            (statusBox ?? txtStatus.gameObject).SetActive(text.Length > 0);
        }
    }

    // ---- sliders ----

    public void OnVisibleValuesSliderChanged()
    {
        if (ignoreSliderUpdates)
        {
            return;
        }
        Log.Write("OnVisibleValuesSliderchanged... " + NumberText.Of((int)sliderVisibleValues.value));
        HideExportNote();
        int v = (int)sliderVisibleValues.value;
        foreach (var plot in plots)
        {
            plot.SetNbOfDisplayedValues(v);
        }
        textVisibleValues.text = VisibleText();
        UpdateFirstValueSlider();
        UpdateChart((int)sliderVisibleValues.value, (int)sliderFirstValue.value);
    }

    public void OnFirstValueSliderChanged()
    {
        if (ignoreSliderUpdates)
        {
            return;
        }
        Log.Write("OnFirstValuesSliderchanged..." + Whole(sliderFirstValue.value));
        HideExportNote();
        UpdateChart((int)sliderVisibleValues.value, (int)sliderFirstValue.value);
        textFirstValue.text = FirstText();
    }

    /// <summary>Keeps the first-value slider where the shown stretch still fits the recording (moving it runs its handler).</summary>
    public void UpdateFirstValueSlider()
    {
        Log.Write("UpdateFirstValuesSlider...");
        int highest = Math.Max(0, oximeterSamples.Count - (int)sliderVisibleValues.value);
        sliderFirstValue.maxValue = highest;
        if (sliderFirstValue.value > highest)
        {
            sliderFirstValue.value = highest;
        }
        textFirstValue.text = FirstText();
    }

    private string VisibleText() =>
        Host.Localization.Get(ReviewTexts.VisibleValues) + Whole(sliderVisibleValues.value) + " / " + Whole(oximeterSamples.Count);

    private string FirstText() => Host.Localization.Get(ReviewTexts.FirstValue) + Whole(sliderFirstValue.value);

    private static string Whole(float value) => ((long)value).ToString(CultureInfo.InvariantCulture);

    // ---- plotting ----

    /// <summary>Plots <paramref name="nbOfVisibleValues"/> samples from <paramref name="firstValueIdx"/> on.</summary>
    public void UpdateChart(int nbOfVisibleValues, int firstValueIdx)
    {
        Log.Write("UpdateChart " + nbOfVisibleValues.ToString(CultureInfo.InvariantCulture) + " " + firstValueIdx.ToString(CultureInfo.InvariantCulture)
            + " " + oximeterSamples.Count.ToString(CultureInfo.InvariantCulture));
        ClearCharts();
        PlotStretch(nbOfVisibleValues, firstValueIdx);
    }

    /// <summary>
    /// The work of <see cref="UpdateChart"/> after its log line, on emptied plots: fills, smooths and
    /// appends the six series and sets the four bound labels. Allocates nothing for stretches up to
    /// <see cref="MAX_VALUES"/> samples.
    /// </summary>
    public void PlotStretch(int nbOfVisibleValues, int firstValueIdx)
    {
        int count = oximeterSamples.Count;
        int length = Math.Max(0, Math.Min(nbOfVisibleValues, count));
        // The first-value slider keeps the stretch inside the recording; a direct call is held to it too.
        int first = Math.Clamp(firstValueIdx, 0, count - length);
        EnsureRoom(length);

        float[] hr = raw[HeartRate], amp = raw[Amplitude], pacer = raw[Pacer], pf = raw[CohPf], pa = raw[CohPa], gold = raw[CohGold];
        for (int i = 0; i < length; i++)
        {
            var s = oximeterSamples[first + i];
            // Before the first heartbeat a sample carries no heart rate yet (0 or NaN).
            hr[i] = s.heartRate > 0 ? s.heartRate : float.NaN;
            amp[i] = Value(s.amplitudeDelta);
            pacer[i] = Value(s.akt_sin);
            pf[i] = Value(s.coh_pf);
            pa[i] = Value(s.coh_pa);
            gold[i] = Value(s.coh_gold);
        }
        // A series without any value in the stretch (the pulse amplitude and pulse coherence of a
        // chest strap, which sends no pulse wave) is left empty: missing, not a flat line.
        int missing = 0;
        for (int k = 0; k < Series; k++)
        {
            if (!HoldOverGaps(raw[k].AsSpan(0, length)))
            {
                missing |= 1 << k;
            }
        }
        // A moving average needs at least half its period.
        if (length < SmoothingPeriod / 2)
        {
            return;
        }
        for (int k = 0; k < Series; k++)
        {
            if ((missing & (1 << k)) != 0)
            {
                continue;
            }
            FFTUtil.MovingAverage(SmoothingPeriod, raw[k].AsSpan(0, length), smooth[k].AsSpan(0, length));
            plots[k].AddValues(smooth[k].AsSpan(0, length));
        }

        txtMin.text = NumberText.Of(GetMin(hr.AsSpan(0, length)));
        txtMax.text = NumberText.Of(GetMax(hr.AsSpan(0, length)));
        int lo = GetMin(pf.AsSpan(0, length), pa.AsSpan(0, length), gold.AsSpan(0, length)) - 10;
        int hi = GetMax(pf.AsSpan(0, length), pa.AsSpan(0, length), gold.AsSpan(0, length)) + 10;
        txtMinCoh.text = NumberText.Of(lo);
        txtMaxCoh.text = NumberText.Of(hi);
        foreach (var plot in coherencePlots)
        {
            plot.forcedMinMax = true;
            plot.min = lo;
            plot.max = hi;
        }
    }

    private static float Value(int v) => v == int.MinValue ? float.NaN : v;

    // A stretch without a value (NaN) takes the nearest value before it, or the first one after it at
    // the start, so a missing reading neither drags the smoothed curve nor the bounds to a false extreme.
    // False when the series has no value at all (it stays NaN).
    private static bool HoldOverGaps(Span<float> series)
    {
        int firstValue = -1;
        for (int i = 0; i < series.Length; i++)
        {
            if (!float.IsNaN(series[i]))
            {
                firstValue = i;
                break;
            }
        }
        if (firstValue < 0)
        {
            return false;
        }
        series[..firstValue].Fill(series[firstValue]);
        for (int i = firstValue + 1; i < series.Length; i++)
        {
            if (float.IsNaN(series[i]))
            {
                series[i] = series[i - 1];
            }
        }
        return true;
    }

    private void EnsureRoom(int length)
    {
        if (raw[0].Length >= length)
        {
            return;
        }
        for (int k = 0; k < Series; k++)
        {
            raw[k] = new float[length];
            smooth[k] = new float[length];
        }
    }

    /// <summary>Empties the six plots.</summary>
    public void ClearCharts()
    {
        foreach (var plot in plots)
        {
            plot.ResetPlot();
        }
    }

    // ---- bounds ----

    /// <summary>Lowest value of the array as the nearest integer (halves to even); 0 when empty. NaN entries are passed over.</summary>
    public static int GetMin(float[] s1) => GetMin(s1.AsSpan());

    /// <summary>Highest value of the array as the nearest integer (halves to even); 0 when empty.</summary>
    public static int GetMax(float[] s1) => GetMax(s1.AsSpan());

    /// <summary>Lowest of the three arrays' lowest values (an empty array counts 0), as the nearest integer.</summary>
    public static int GetMin(float[] s1, float[] s2, float[] s3) => GetMin(s1.AsSpan(), s2.AsSpan(), s3.AsSpan());

    /// <summary>Highest of the three arrays' highest values (an empty array counts 0), as the nearest integer.</summary>
    public static int GetMax(float[] s1, float[] s2, float[] s3) => GetMax(s1.AsSpan(), s2.AsSpan(), s3.AsSpan());

    public static int GetMin(ReadOnlySpan<float> s1) => Round(Lowest(s1));

    public static int GetMax(ReadOnlySpan<float> s1) => Round(Highest(s1));

    public static int GetMin(ReadOnlySpan<float> s1, ReadOnlySpan<float> s2, ReadOnlySpan<float> s3) =>
        Round(Math.Min(Lowest(s1), Math.Min(Lowest(s2), Lowest(s3))));

    public static int GetMax(ReadOnlySpan<float> s1, ReadOnlySpan<float> s2, ReadOnlySpan<float> s3) =>
        Round(Math.Max(Highest(s1), Math.Max(Highest(s2), Highest(s3))));

    private static float Lowest(ReadOnlySpan<float> s)
    {
        float lo = float.PositiveInfinity;
        foreach (float v in s)
        {
            if (v < lo)
            {
                lo = v;
            }
        }
        return float.IsPositiveInfinity(lo) ? 0 : lo;
    }

    private static float Highest(ReadOnlySpan<float> s)
    {
        float hi = float.NegativeInfinity;
        foreach (float v in s)
        {
            if (v > hi)
            {
                hi = v;
            }
        }
        return float.IsNegativeInfinity(hi) ? 0 : hi;
    }

    private static int Round(float v) => (int)Math.Clamp(Math.Round((double)v, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
}
