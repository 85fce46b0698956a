using Resonanz.App.Pacer;
using Resonanz.App.Session;
using Resonanz.App.Texts;
using Resonanz.Core.Signal;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Display;

/// <summary>
/// The silver level's display: smoothed heart rate and pulse amplitude, each under the pacer (the
/// amplitude under the negated pacer), as sweeps over rings of 900 positions with cursor bars; the
/// three spectra; the cardiac and vascular coherence gauges; the smallest and largest heart rate and
/// amplitude. Draws every 0.05 s (the first 0.5 s after it starts) while the level is 3. It fades the
/// pacer ball out once while the gold coherence stays high and back in once when it falls.
/// </summary>
public sealed class DisplaySilver : Component
{
    public const float FirstDraw = 0.5f;
    public const float DrawInterval = 0.05f;
    public const int SmoothingPeriod = 28;

    /// <summary>Seconds of a ball fade, and the opacity it ends at when fading in.</summary>
    public const float FadeSeconds = 5f, FadeMax = 1f;

    public LinePlot? linePlotHeartRate;
    public LinePlot? linePlotBloodVolumeAmplitude;
    public LinePlot? linePlotBallSize;
    public LinePlot? linePlotBallSizeMinus;
    public LinePlot? linePlotBalken;
    public LinePlot? linePlotBalken2;
    public LinePlot? lpSinus_fft;
    public LinePlot? lpPF_fft;
    public LinePlot? lpPA_fft;
    public CoherenceDisplay? coherenceDisplayCardiac;
    public CoherenceDisplay? coherenceDisplayVascular;
    public Label? txtMin, txtMax;
    public Label? txtMinPa, txtMaxPa;
    public GameObject? kugel;
    public GameObject? panelPF;
    public GameObject? panelPA;

    /// <summary>The ring position the next draw writes.</summary>
    public int akt_n;

    private bool fading_out;
    private bool fading_in;

    public SampleProcessor? SP;

    /// <summary>Ring length.</summary>
    public static int n { get; } = SweepRing.Length;

    public readonly float[] pf = new float[n];
    public readonly float[] pa = new float[n];
    public float[] pf_glatt = new float[n];
    public float[] pa_glatt = new float[n];
    public readonly float[] sinus = new float[n];
    public readonly float[] sinusMinus = new float[n];
    public readonly float[] balken = new float[n];

    /// <summary>The positions received since the rings were reset; only they are drawn.</summary>
    public readonly SweepFill fill = new(n);
    public readonly float[] balken2 = new float[n];

    /// <summary>The routine that fades the ball (the fade of <see cref="FadeInOut"/>; tests put a counting one in).</summary>
    public Func<GameObject, bool, float, float, System.Collections.IEnumerator> fadeRoutine = FadeInOut.fadeInAndOut;

    private GameObject? panelGauges, panelSpectrum;
    private int laidWidth = -1, laidHeight = -1;

    // The level area this display lays itself out in (its own object's rectangle).
    private RectTransform? area;

    /// <summary>A fade-out of the ball started by this display is under way.</summary>
    public bool FadingOut => fading_out;

    /// <summary>A fade-in of the ball started by this display is under way.</summary>
    public bool FadingIn => fading_in;

    /// <summary>The app's state: the level this display draws at, and (silver) the sun flags.</summary>
    public AppState? state;

    private LevelFollower? level;

    public override void Awake()
    {
        level = new LevelFollower(state);
        level.Attach();
    }

    public override void OnDestroy() => level?.Detach();

    public override void OnEnable()
    {
        FadeIn();
        ResetDisplay();
        Relayout();
    }

    public override void Start()
    {
        ResetDisplay();
        InvokeRepeating(nameof(Draw), Draw, FirstDraw, DrawInterval);
    }

    public override void Update()
    {
        var (w, h) = DisplayLayout.AreaOf(area ??= GetComponent<RectTransform>(), Host.Window);
        if (w != laidWidth || h != laidHeight)
        {
            Relayout();
        }
    }

    public void ResetDisplay()
    {
        Array.Fill(pf, 60f);
        Array.Fill(pa, 50f);
        Array.Fill(sinus, SweepRing.CursorOff);
        Array.Fill(sinusMinus, SweepRing.CursorOff);
        Array.Fill(balken, SweepRing.CursorOff);
        fill.Reset();
        Array.Fill(balken2, SweepRing.CursorOff);
        fading_out = false;
        fading_in = false;
    }

    /// <summary>Empties the ring plots; the spectrum plots keep their values.</summary>
    public void ClearCharts()
    {
        linePlotHeartRate?.ResetPlot();
        linePlotBloodVolumeAmplitude?.ResetPlot();
        linePlotBallSize?.ResetPlot();
        linePlotBallSizeMinus?.ResetPlot();
        linePlotBalken?.ResetPlot();
        linePlotBalken2?.ResetPlot();
    }

    public void Draw()
    {
        if (level?.Level != 3)
        {
            return;
        }
        ClearCharts();

        if (state?.Levels.sun_rise == true)
        {
            if (!fading_out)
            {
                FadeOut();
            }
            fading_in = false;
        }
        if (state?.Levels.sun_set == true)
        {
            if (!fading_in)
            {
                FadeIn();
            }
            fading_out = false;
        }

        if (SP is null || !DisplayData.HasHeartBeat(SP))
        {
            return;
        }
        var hb = SP.aktHeartBeat;
        int sin = SP.aktOxiSample.akt_sin;
        pf[akt_n] = hb.pulseFrequency;
        pa[akt_n] = hb.pulseAmplitude;
        sinus[akt_n] = sin;
        sinusMinus[akt_n] = unchecked(-sin);
        fill.Mark(akt_n);
        SweepRing.CursorStep(balken, akt_n);
        SweepRing.CursorStep(balken2, akt_n);
        coherenceDisplayCardiac?.SetValue(hb.coherence_pf);
        coherenceDisplayVascular?.SetValue(hb.coherence_pa);
        FFTUtil.MovingAverage(SmoothingPeriod, pf, pf_glatt); // the smoothed ring is refilled in place each draw
        FFTUtil.MovingAverage(SmoothingPeriod, pa, pa_glatt);
        fill.Append(linePlotHeartRate, pf_glatt, akt_n);
        fill.Append(linePlotBloodVolumeAmplitude, pa_glatt, akt_n);
        fill.Append(linePlotBallSize, sinus, akt_n);
        fill.Append(linePlotBallSizeMinus, sinusMinus, akt_n);
        fill.AppendCursor(linePlotBalken, balken, akt_n);
        fill.AppendCursor(linePlotBalken2, balken2, akt_n);
        // Never emptied: each spectrum plot shows the newest 20 values its window holds.
        SweepRing.AppendSpectrum(lpSinus_fft, SP.Window.PacerSpectrum);
        SweepRing.AppendSpectrum(lpPF_fft, SP.Window.RateSpectrum);
        SweepRing.AppendSpectrum(lpPA_fft, SP.Window.AmplitudeSpectrum);
        akt_n = SweepRing.Advance(akt_n, n);
        if (txtMin is not null)
        {
            txtMin.text = NumberText.Of(GetMin(pf));
        }
        if (txtMax is not null)
        {
            txtMax.text = NumberText.Of(GetMax(pf));
        }
        if (txtMinPa is not null)
        {
            txtMinPa.text = NumberText.Of(GetMin(pa));
        }
        if (txtMaxPa is not null)
        {
            txtMaxPa.text = NumberText.Of(GetMax(pa));
        }
    }

    public int GetMin(float[] source) => SweepRing.GetMin(source);

    public int GetMax(float[] source) => SweepRing.GetMax(source);

    public void FadeIn()
    {
        if (kugel is not null)
        {
            StartCoroutine(fadeRoutine(kugel, true, FadeSeconds, FadeMax));
        }
        fading_in = true;
    }

    public void FadeOut()
    {
        if (kugel is not null)
        {
            StartCoroutine(fadeRoutine(kugel, false, FadeSeconds, FadeMax));
        }
        fading_out = true;
    }

    public void onButtonHidePFPushed() => panelPF?.SetActive(false);

    public void onButtonHidePAPushed() => panelPA?.SetActive(false);

    private void Relayout()
    {
        var (w, h) = DisplayLayout.AreaOf(area ??= GetComponent<RectTransform>(), Host.Window);
        laidWidth = w;
        laidHeight = h;
        var (left, right) = DisplayLayout.Columns(w, h);
        // Two panels per column, each at most 200 high (less in a short portrait band).
        float each = Math.Min(200, (left.Height - DisplayLayout.Gap) / 2);
        float second = left.Y + each + DisplayLayout.Gap;
        Place(panelPF, DisplayLayout.Slot(left, left.Y, each));
        Place(panelPA, DisplayLayout.Slot(left, second, each));
        Place(panelGauges, DisplayLayout.Slot(right, right.Y, each));
        Place(panelSpectrum, DisplayLayout.Slot(right, second, each));
    }

    private static void Place(GameObject? go, Engine.Backend.Rect r)
    {
        if (go?.GetComponent<RectTransform>() is { } rt)
        {
            DisplayLayout.Place(rt, r);
        }
    }

    /// <summary>
    /// Lays the silver display out as UI children of <paramref name="levelObject"/> (a UI object
    /// covering the window) and puts the display component on it; <paramref name="kugel"/> is the
    /// pacer ball it fades (may be null).
    /// </summary>
    public static DisplaySilver Create(GameObject levelObject, SampleProcessor sp, GameObject? kugel, AppState state)
    {
        var d = new DisplaySilver { SP = sp, kugel = kugel, state = state };
        const float top = ChartBuilder.SeriesTop, bottom = ChartBuilder.SeriesBottom;

        var pfPanel = ChartBuilder.SeriesPanel(levelObject, "PanelPF", DisplayTexts.HeartRate, ChartStyle.HeartRate, DisplayTexts.Pacer, ChartStyle.Pacer);
        d.panelPF = pfPanel;
        d.linePlotBallSize = ChartBuilder.Plot(pfPanel, "BallSize", ChartStyle.Pacer, n, top: top, bottom: bottom).Forced(-100, 100).WithBreaks();
        d.linePlotHeartRate = ChartBuilder.Plot(pfPanel, "HeartRate", ChartStyle.HeartRate, n, top: top, bottom: bottom).WithBreaks();
        d.linePlotBalken = ChartBuilder.Plot(pfPanel, "Balken", ChartStyle.Cursor, n, ChartStyle.CursorThickness, top, bottom).Forced(0, 100).WithBreaks();
        d.txtMin = ChartBuilder.Number(pfPanel, "Min", DisplayTexts.Min, 110);
        d.txtMax = ChartBuilder.Number(pfPanel, "Max", DisplayTexts.Max, 12);
        ChartBuilder.Icon(ChartBuilder.CornerButton(pfPanel, "BtnHide", 0, d.onButtonHidePFPushed), "Close", "×", true);

        var paPanel = ChartBuilder.SeriesPanel(levelObject, "PanelPA", DisplayTexts.PulseAmplitude, ChartStyle.PulseAmplitude, DisplayTexts.Pacer, ChartStyle.PacerMinus);
        d.panelPA = paPanel;
        d.linePlotBallSizeMinus = ChartBuilder.Plot(paPanel, "BallSizeMinus", ChartStyle.PacerMinus, n, top: top, bottom: bottom).Forced(-100, 100).WithBreaks();
        d.linePlotBloodVolumeAmplitude = ChartBuilder.Plot(paPanel, "BloodVolumeAmplitude", ChartStyle.PulseAmplitude, n, top: top, bottom: bottom).WithBreaks();
        d.linePlotBalken2 = ChartBuilder.Plot(paPanel, "Balken2", ChartStyle.Cursor, n, ChartStyle.CursorThickness, top, bottom).Forced(0, 100).WithBreaks();
        d.txtMinPa = ChartBuilder.Number(paPanel, "MinPa", DisplayTexts.Min, 110);
        d.txtMaxPa = ChartBuilder.Number(paPanel, "MaxPa", DisplayTexts.Max, 12);
        ChartBuilder.Icon(ChartBuilder.CornerButton(paPanel, "BtnHide", 0, d.onButtonHidePAPushed), "Close", "×", true);
        NoPulseWaveNote.Add(paPanel, sp, true, d.linePlotBloodVolumeAmplitude.gameObject, d.linePlotBallSizeMinus.gameObject, d.linePlotBalken2.gameObject, d.txtMinPa.gameObject, d.txtMaxPa.gameObject);

        // Both gauges side by side in one strip.
        var gauges = UIBuilder.Object(levelObject, "PanelCoherence");
        d.coherenceDisplayCardiac = CoherenceDisplay.Create(gauges, "Cardiac", DisplayTexts.CoherenceCardiac);
        d.coherenceDisplayCardiac.GetComponent<RectTransform>()!.Set(new(0, 0), new(0.5f, 1), new(0, 0), new(-DisplayLayout.Gap / 2, 0));
        d.coherenceDisplayVascular = CoherenceDisplay.Create(gauges, "Vascular", DisplayTexts.CoherenceVascular);
        d.coherenceDisplayVascular.GetComponent<RectTransform>()!.Set(new(0.5f, 0), new(1, 1), new(DisplayLayout.Gap / 2, 0), new(0, 0));
        NoPulseWaveNote.Add(d.coherenceDisplayVascular.gameObject, sp, true, [.. d.coherenceDisplayVascular.gameObject.Children]);
        d.panelGauges = gauges;

        var spectrum = ChartBuilder.Panel(levelObject, "PanelSpectrum");
        ChartBuilder.Caption(spectrum, "Caption", DisplayTexts.Spectrum, ChartStyle.Text)
            .rectTransform.Set(new(0, 0), new(1, 0), new(14, 6), new(-14, 6 + ChartStyle.CaptionRow));
        d.lpSinus_fft = ChartBuilder.Plot(spectrum, "Sinus_fft", ChartStyle.Pacer, SampleProcessor.CorrelationsSamples);
        d.lpPF_fft = ChartBuilder.Plot(spectrum, "PF_fft", ChartStyle.HeartRate, SampleProcessor.CorrelationsSamples);
        d.lpPA_fft = ChartBuilder.Plot(spectrum, "PA_fft", ChartStyle.PulseAmplitude, SampleProcessor.CorrelationsSamples);
        NoPulseWaveNote.Add(spectrum, sp, false, d.lpPA_fft.gameObject);
        d.panelSpectrum = spectrum;

        return levelObject.AddComponent(d);
    }
}
