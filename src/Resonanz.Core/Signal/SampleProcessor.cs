using System.Globalization;
using Resonanz.Core.Levels;
using Resonanz.Core.Logging;
using Resonanz.Core.Platform;
using Resonanz.Core.Recording;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Signal;

/// <summary>
/// The live processor of a session. Stamps every valid sample with the wall-clock time and the
/// pacer value, keeps it in the session list, turns each heartbeat sample into a <see cref="HeartBeat"/>
/// with rate, pulse amplitude and pacer value, keeps the last 64 heartbeats as the coherence window and
/// computes the three coherence values once per heartbeat. The level logic and the displays read the
/// public fields; everything runs on the main thread.
/// </summary>
/// <remarks>
/// Per sample nothing is allocated beyond list growth; per heartbeat one <see cref="HeartBeat"/> and the
/// status text. The Fourier transforms work in scratch arrays owned by the processor.
/// </remarks>
public sealed class SampleProcessor
{
    /// <summary>Heartbeats in the coherence window.</summary>
    public const int minHeartBeats = 64;

    /// <summary>Spectrum values compared by the coherence computation.</summary>
    public const int CorrelationsSamples = 20;

    /// <summary>Declared lead time in seconds; no computation uses it.</summary>
    public const float MAX_LEAD_TIME = 1.5f;

    /// <summary>Text shown while an invalid sample arrives.</summary>
    public const string NoValidDataText = "No valid data available.";

    // 2π as a float: the pacer value runs through one full sine wave per breath.
    private const float FullTurn = 6.2831855f;

    // 64 = 2^6 points per transform.
    private const int FftOrder = 6;

    private readonly TimeProvider clock;
    private readonly SessionFiles files;

    // Scratch for the three transforms (real and imaginary parts), reused on every heartbeat.
    private readonly double[] fftRe = new double[minHeartBeats];
    private readonly double[] fftIm = new double[minHeartBeats];

    // The three transforms side by side in vector lanes, with the same values as the scalar ones.
    private readonly TransformBatch? spectra = TransformBatch.IsSupported ? new TransformBatch() : null;

    // Heartbeats at the end of the run whose amplitude is not known yet (empty sample range at the
    // first heartbeat after a reset); they get the next measured amplitude.
    private int pendingAmpBeats;

    // A measured amplitude exists since the last reset, so an empty range can carry it forward.
    private bool haveRunAmp;

    /// <summary>The session's accepted samples in arrival order.</summary>
    public readonly List<OximeterSample> oximeterSamples = new(120000);

    /// <summary>The session's heartbeat records in order.</summary>
    public readonly List<HeartBeat> heartBeats = new(1000);

    /// <summary>The pacer, asked for the breath progress of every accepted sample.</summary>
    public IPacerProgress ballMover;

    /// <summary>Count of samples already plotted; set to 0 when a device is taken.</summary>
    public int lastPlottedIdx;

    /// <summary>The device model of the current connection, or null.</summary>
    public DeviceBase? connectedOximeter;

    private readonly LevelRule? levels;
    private int ownLevel;

    /// <summary>
    /// Current level 0..4; picks the status text and the gold formula. With a level rule it is the
    /// level the rule's last computation started from (written only without one).
    /// </summary>
    public int aktLevel
    {
        get => levels?.LevelAtFrameStart ?? ownLevel;
        set => ownLevel = value;
    }

    /// <summary>Position in <see cref="oximeterSamples"/> of the current heartbeat's sample.</summary>
    public int aktHeartBeatIdx;

    /// <summary>Position in <see cref="oximeterSamples"/> of the previous heartbeat's sample.</summary>
    public int lastHeartBeatIdx;

    /// <summary>Valid samples accepted into the current list; the newest is at <c>aktIdx − 1</c>.</summary>
    public int aktIdx;

    /// <summary>Pulse amplitude of the current heartbeat.</summary>
    public int aktpulseAmp;

    /// <summary>Heartbeats counted since the last reset.</summary>
    public int anzHeartBeatsOK;

    /// <summary>The newest accepted sample; never null.</summary>
    public OximeterSample aktOxiSample = new();

    /// <summary>The current heartbeat record; never null (int.MinValue coherences before the first heartbeat).</summary>
    public HeartBeat aktHeartBeat = new();

    /// <summary>Coherence window: heart rate of the last 64 heartbeats, oldest first once full.</summary>
    public readonly int[] last_pfs = new int[minHeartBeats];

    /// <summary>Coherence window: pulse amplitude of the last 64 heartbeats.</summary>
    public readonly int[] last_pas = new int[minHeartBeats];

    /// <summary>Coherence window: pacer value of the last 64 heartbeats.</summary>
    public readonly int[] last_sin = new int[minHeartBeats];

    /// <summary>Magnitude spectrum of the pacer series (entry 0 is 0 after a computation).</summary>
    public readonly double[] fft_sin = new double[CorrelationsSamples];

    /// <summary>Magnitude spectrum of the heart-rate series.</summary>
    public readonly double[] fft_pf = new double[CorrelationsSamples];

    /// <summary>Magnitude spectrum of the amplitude series.</summary>
    public readonly double[] fft_pa = new double[CorrelationsSamples];

    /// <summary>
    /// Status text for the start display. Made when it is read: a heartbeat only notes what the text
    /// will say, so a session whose status nobody shows builds no strings.
    /// </summary>
    public string status
    {
        get => statusText ??= FormatStatus();
        set => statusText = value;
    }

    /// <summary>
    /// Whether <see cref="status"/> is <see cref="NoValidDataText"/>, told without making a
    /// heartbeat's text (which is never that text).
    /// </summary>
    public bool StatusIsNoValidData => statusText is not null && statusText == NoValidDataText;

    // The status text once made or set; null while a heartbeat's text is still to be made from
    // the values noted below.
    private string? statusText = "";
    private int statusLevel, statusBeats, statusPf, statusPa, statusGold;

    /// <summary>Creates the processor of a live scene.</summary>
    /// <param name="ballMover">the pacer whose breath progress gives each sample's pacer value</param>
    /// <param name="clock">wall clock for the sample and heartbeat time stamps</param>
    /// <param name="files">writer of the session's three files</param>
    /// <param name="levels">the level game whose level the processor follows; without one, <see cref="aktLevel"/> is set from outside</param>
    public SampleProcessor(IPacerProgress ballMover, TimeProvider clock, SessionFiles files, LevelRule? levels = null)
    {
        this.ballMover = ballMover;
        this.clock = clock;
        this.files = files;
        this.levels = levels;
    }

    /// <summary>Date stamp of the session's files, "yyyyMMdd_HHmmss".</summary>
    public string save_date => files.save_date;

    /// <summary>
    /// Accepts a plausible sample from the connection: an invalid one only sets <see cref="status"/>;
    /// a valid one is stamped, processed and appended to <see cref="oximeterSamples"/>.
    /// </summary>
    public void OnNewSampleReceived(OximeterSample newData)
    {
        if (!newData.isValid)
        {
            status = NoValidDataText;
            return;
        }

        // A sample the parser timed back from a stalled delivery keeps that time. Others are stamped
        // now. A sample the connected parser is handing out at this moment is accepted within the
        // same synchronous call that parsed it: it gets the reading its delivery already took, not
        // a second one microseconds later (a clock reading costs more than the rest of a sample).
        // A session's time runs from its start's wall clock on a monotonic clock (no jumps).
        if (oximeterSamples.Count == 0)
        {
            (clock as Platform.SessionClock)?.Reanchor();
        }
        if (!newData.timeSpread)
        {
            newData.timestamp = connectedOximeter?.dataProtocol is { } parser
                ? parser.AcceptanceTime(newData, clock)
                : clock.LocalNow();
        }
        aktIdx++;
        float p = ballMover.GetAnimationProgress();
        // One radian behind the breath; truncation toward zero keeps it within -100..100.
        newData.akt_sin = (int)(MathF.Sin(p * FullTurn - 1f) * 100f);
        processSample(newData);
    }

    private void processSample(OximeterSample newSample)
    {
        aktOxiSample = newSample;
        if (newSample.isNewHeartBeat)
        {
            aktHeartBeatIdx = aktIdx - 1;
            // Still describes the previous heartbeat and the count before this one.
            updateStatus();

            aktHeartBeat = new HeartBeat
            {
                timestamp = newSample.timestamp,
                rrInterval = (int)(newSample.rrInterval * 1000f),
                pulseFrequency = (int)newSample.heartRate,
                isValid = true,
                aktSin = newSample.akt_sin,
            };
            anzHeartBeatsOK++;
            aktpulseAmp = FindAmp();
            aktHeartBeat.pulseAmplitude = aktpulseAmp;

            AktLastPR_As();
            CalcKohFFT();

            lastHeartBeatIdx = aktHeartBeatIdx;
            heartBeats.Add(aktHeartBeat);
            // The heartbeat's sample opens the journal when it is the session's first.
            JournalFor(newSample)?.Append(aktHeartBeat);
        }

        newSample.coh_pf = aktHeartBeat.coherence_pf;
        newSample.coh_pa = aktHeartBeat.coherence_pa;
        newSample.coh_gold = aktHeartBeat.coherence_gold;
        newSample.amplitudeDelta = aktpulseAmp;
        oximeterSamples.Add(newSample);
        JournalFor(newSample)?.Append(newSample);
    }

    /// <summary>
    /// The running session's journal, begun by its first stored sample. One that could not be begun
    /// (a folder that cannot be written) is tried again after a few seconds, not for every sample.
    /// </summary>
    private SessionJournal? JournalFor(OximeterSample first)
    {
        if (journal is null && journalFolder is not null)
        {
            var now = clock.GetUtcNow();
            if (now >= journalRetryAt)
            {
                journal = SessionJournal.Begin(journalFolder, first.timestamp, now);
                journalRetryAt = journal is null ? now.AddSeconds(SessionJournal.SyncSeconds) : DateTimeOffset.MinValue;
            }
        }
        return journal;
    }

    /// <summary>
    /// Pulse amplitude of the beat that ends with the current heartbeat: largest minus smallest
    /// <c>bloodVolumePulse</c> from the previous heartbeat's sample up to, not including, the current one.
    /// </summary>
    /// <remarks>
    /// The range is empty at the first heartbeat after a reset and after a reconnection (the sample list
    /// starts again). Then the beat carries the last amplitude measured since the reset, so the window has
    /// no artificial step; when none was measured yet it reads 0 for now and the heartbeat record and its
    /// window entry take the next measured amplitude. A position outside the list is logged and gives 0.
    /// Call with <see cref="anzHeartBeatsOK"/> already counting the current heartbeat, before it enters
    /// the window.
    /// </remarks>
    public int FindAmp()
    {
        if (lastHeartBeatIdx >= aktHeartBeatIdx)
        {
            if (haveRunAmp)
            {
                return aktpulseAmp;
            }
            pendingAmpBeats++;
            return 0;
        }

        float max = float.MinValue;
        float min = float.MaxValue;
        try
        {
            for (int i = lastHeartBeatIdx; i < aktHeartBeatIdx; i++)
            {
                float v = oximeterSamples[i].bloodVolumePulse;
                if (v > max)
                {
                    max = v;
                }
                if (v < min)
                {
                    min = v;
                }
            }
        }
        catch (ArgumentOutOfRangeException ex)
        {
            Log.Write(ex.Message);
            return 0;
        }

        int amp = (int)(max - min);
        haveRunAmp = true;
        if (pendingAmpBeats > 0)
        {
            BackfillAmp(amp);
        }
        return amp;
    }

    // Gives the beats still waiting for an amplitude (the newest records, right before the current
    // heartbeat) the amplitude just measured, in their records and in the window.
    private void BackfillAmp(int amp)
    {
        int newestBeat = anzHeartBeatsOK - 1;
        int count = Math.Min(pendingAmpBeats, heartBeats.Count);
        for (int back = 0; back < count; back++)
        {
            heartBeats[heartBeats.Count - 1 - back].pulseAmplitude = amp;
            int beat = newestBeat - back;
            int pos = newestBeat < minHeartBeats ? beat : minHeartBeats - 1 - back;
            if (pos >= 0)
            {
                last_pas[pos] = amp;
            }
        }
        pendingAmpBeats = 0;
    }

    private void updateStatus()
    {
        // The values the text shows, as they are now; the text itself is made when it is read.
        var hb = aktHeartBeat;
        statusBeats = anzHeartBeatsOK;
        statusLevel = aktLevel;
        statusPf = hb.coherence_pf;
        statusPa = hb.coherence_pa;
        statusGold = hb.coherence_gold;
        statusText = null;
    }

    private string FormatStatus()
    {
        if (statusBeats < minHeartBeats)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"heart beats left for calculating coherence ....  {minHeartBeats - statusBeats} of {minHeartBeats}.");
        }

        return statusLevel switch
        {
            1 or 2 => string.Create(CultureInfo.InvariantCulture, $"Coherence: heart={statusPf}."),
            3 => string.Create(CultureInfo.InvariantCulture,
                $"Coherence: heart={statusPf} vascular={statusPa} gold={statusGold}"),
            4 => string.Create(CultureInfo.InvariantCulture, $"Coherence: gold={statusGold}"),
            _ => string.Create(CultureInfo.InvariantCulture, $"No Level. Coherence: heart={statusPf}."),
        };
    }

    /// <summary>
    /// Takes the device model of a new or re-established connection (or null when it ends). With a
    /// device the sample list starts again and the device's parser is reset; the heartbeat list and
    /// the window continue.
    /// </summary>
    public void SetOximeter(DeviceBase? newOximeter)
    {
        connectedOximeter = newOximeter;
        if (newOximeter is null)
        {
            return;
        }
        oximeterSamples.Clear();
        aktIdx = 0;
        lastPlottedIdx = 0;
        newOximeter.Reset();
    }

    /// <summary>
    /// Takes the device model of a link that was re-opened after it dropped while the session goes
    /// on: the device's parser starts afresh, but the samples received so far stay, so the raw
    /// recording keeps every sample and the heartbeats' sample positions stay valid.
    /// </summary>
    public void ResumeOximeter(DeviceBase? oximeter)
    {
        connectedOximeter = oximeter;
        oximeter?.Reset();
    }

    /// <summary>
    /// Clears the session: counters, both lists, the window and the spectra, and uses up the files'
    /// date stamp. The newest sample and heartbeat, the amplitude, the status text and the device stay,
    /// so readers see the last heartbeat until a new one arrives.
    /// </summary>
    public void Reset()
    {
        // A session that ends without its files keeps its journal on disk for the next start.
        journal?.Close();
        journal = null;
        journalRetryAt = DateTimeOffset.MinValue; // a new session tries at once
        aktLevel = 0;
        oximeterSamples.Clear();
        aktIdx = 0;
        ResetHeartBeats();
        files.ResetStamp();
    }

    /// <summary>Clears the heartbeat list, the window and the spectra; the sample list stays.</summary>
    public void ResetHeartBeats()
    {
        aktHeartBeatIdx = 0;
        lastHeartBeatIdx = 0;
        anzHeartBeatsOK = 0;
        heartBeats.Clear();
        Array.Clear(last_pfs);
        Array.Clear(last_pas);
        Array.Clear(last_sin);
        Array.Clear(fft_sin);
        Array.Clear(fft_pf);
        Array.Clear(fft_pa);
        pendingAmpBeats = 0;
        haveRunAmp = false;
    }

    /// <summary>Count of samples already plotted.</summary>
    public int GetProcessedSampleCount() => lastPlottedIdx;

    /// <summary>
    /// Puts the current heartbeat (pacer value, heart rate, amplitude) into the window: at position
    /// <see cref="anzHeartBeatsOK"/> while the window fills (position 0 keeps its 0 until the first
    /// shift), afterwards by shifting everything one place toward the start and writing at 63.
    /// </summary>
    public void AktLastPR_As()
    {
        int n = anzHeartBeatsOK;
        var hb = aktHeartBeat;
        int pos;
        if (n < minHeartBeats)
        {
            pos = n;
        }
        else
        {
            Array.Copy(last_sin, 1, last_sin, 0, minHeartBeats - 1);
            Array.Copy(last_pfs, 1, last_pfs, 0, minHeartBeats - 1);
            Array.Copy(last_pas, 1, last_pas, 0, minHeartBeats - 1);
            pos = minHeartBeats - 1;
        }
        last_sin[pos] = hb.aktSin;
        last_pfs[pos] = hb.pulseFrequency;
        last_pas[pos] = hb.pulseAmplitude;
    }

    /// <summary>
    /// Computes the three coherence values of the current heartbeat and the three spectra: 0 while
    /// fewer than 64 heartbeats are counted (spectra untouched); otherwise the correlations of the
    /// first 20 magnitudes of the forward 64-point transforms, mean level removed, scaled to 0..100.
    /// </summary>
    public void CalcKohFFT()
    {
        var hb = aktHeartBeat;
        if (anzHeartBeatsOK < minHeartBeats)
        {
            hb.coherence_pf = 0;
            hb.coherence_pa = 0;
            hb.coherence_gold = 0;
            return;
        }

        if (spectra is not null)
        {
            spectra.Magnitudes(last_sin, last_pfs, last_pas, fft_sin, fft_pf, fft_pa);
            fft_sin[0] = 0.0;
            fft_pf[0] = 0.0;
            fft_pa[0] = 0.0;
        }
        else
        {
            Spectrum(last_sin, fft_sin);
            Spectrum(last_pfs, fft_pf);
            Spectrum(last_pas, fft_pa);
        }

        float cPf = ScaleCorrelation(FFTUtil.Correlation(fft_sin, fft_pf));
        float cPa = ScaleCorrelation(FFTUtil.Correlation(fft_sin, fft_pa));
        float cG = ScaleCorrelation(FFTUtil.Correlation(fft_pa, fft_pf));

        hb.coherence_pf = Truncate(cPf);
        hb.coherence_pa = Truncate(cPa);
        hb.coherence_gold = GoldCoherence(aktLevel, cPf, cPa, cG);
    }

    // Magnitudes of entries 0..19 of the scaled forward transform, entry 0 (the mean) replaced by 0.
    private void Spectrum(int[] series, double[] magnitudes)
    {
        for (int i = 0; i < minHeartBeats; i++)
        {
            fftRe[i] = series[i];
            fftIm[i] = 0.0;
        }
        ComplexClass.FFT(1, FftOrder, fftRe, fftIm);
        for (int k = 0; k < CorrelationsSamples; k++)
        {
            magnitudes[k] = Math.Sqrt(fftRe[k] * fftRe[k] + fftIm[k] * fftIm[k]);
        }
        magnitudes[0] = 0.0;
    }

    /// <summary>
    /// Coherence 0..100 of a correlation r: 2 × (|110 r| − 50) clamped; |r| ≤ 50/110 gives 0, |r| ≥ 100/110
    /// gives 100, the sign does not matter. NaN stays NaN.
    /// </summary>
    internal static float ScaleCorrelation(double r)
    {
        float c = (float)(2.0 * (Math.Abs(r * 110.0) - 50.0));
        if (c < 0f)
        {
            c = 0f;
        }
        if (c > 100f)
        {
            c = 100f;
        }
        return c;
    }

    /// <summary>
    /// Gold coherence: the amplitude-to-heart-rate agreement at the gold level or once both cardiac
    /// and vascular coherence exceed 80, otherwise their mean. NaN anywhere in the chosen formula gives 0.
    /// </summary>
    internal static int GoldCoherence(int level, float cPf, float cPa, float cG)
    {
        if (level == 4 || (cPf > 80f && cPa > 80f))
        {
            return Truncate(cG);
        }
        return Truncate((cPf + (double)cPa) / 2.0);
    }

    private static int Truncate(double c) => double.IsNaN(c) ? 0 : (int)c;

    /// <summary>
    /// Writes the chosen files of the session in order (recording, heartbeats, statistics), each tried
    /// whatever became of the others. When every file that was due was written the session's journal
    /// is removed; otherwise it stays, so the next start can write the session from it.
    /// </summary>
    public SessionFiles.SaveOutcome SaveSession(SessionFiles.Choice choice)
    {
        var outcome = files.SaveSession(oximeterSamples, heartBeats, choice);
        LastJournalPath = outcome.Complete ? null : journal?.Path;
        if (outcome.Complete)
        {
            journal?.Delete();
        }
        else
        {
            journal?.Close();
        }
        journal = null;
        journalRetryAt = DateTimeOffset.MinValue; // a new session tries at once
        return outcome;
    }

    /// <summary>
    /// Keep a journal of every session in this data folder (null: none). A journal begins with a
    /// session's first stored sample.
    /// </summary>
    public string? journalFolder;

    private SessionJournal? journal;
    private DateTimeOffset journalRetryAt = DateTimeOffset.MinValue;

    /// <summary>The journal kept on disk by the last save that could not write every file; null otherwise.</summary>
    public string? LastJournalPath { get; private set; }

    /// <summary>The journal of the running session, if one is kept.</summary>
    public SessionJournal? Journal => journal;

    /// <summary>Lets the journal flush and sync on its schedule; called once per frame.</summary>
    public void TickJournal() => journal?.Tick(clock.GetUtcNow());

    /// <summary>Writes the raw recording of the session's samples; returns its path, also when not written.</summary>
    public string SaveRecording() => files.SaveRecording(oximeterSamples);

    /// <summary>Writes the heartbeat file; true when written.</summary>
    public bool SaveHB() => files.SaveHB(heartBeats);

    /// <summary>Writes the statistics file; true when written.</summary>
    public bool SaveStats() => files.SaveStats(heartBeats);
}
