using Resonanz.Core.Platform;

namespace Resonanz.Core.Sensors;

/// <summary>
/// Turns a chest strap's Heart Rate Measurement values (0x2A37, one value per delivery) into the
/// samples the rest of the system works from. Each RR interval is a heartbeat, timed by
/// <see cref="RRBeatTimeline"/> from the value's arrival on the frame clock. Samples are made on a
/// fixed grid of <see cref="SamplesPerSecond"/> up to the last beat; the first grid sample at or
/// after a beat is that beat's sample (<see cref="OximeterSample.isNewHeartBeat"/>) and carries the
/// interval as the strap sent it (exact in <see cref="OximeterSample.rrInterval"/>, seconds) with the
/// heart rate 60 / RR. Every sample carries the current beat's interval and rate. A strap sends no
/// pulse wave: <see cref="OximeterSample.bloodVolumePulse"/> keeps its "no value".
/// <para>
/// Gaps (a missed notification, lost contact, the strap out of range) get no samples: the grid
/// jumps over them, so nothing is made up. A value that says contact is supported but not
/// detected gives one invalid sample and its intervals are dropped (counted in
/// <see cref="DroppedWithoutContact"/>). Samples are stamped with the wall-clock time of their
/// place on the grid (anchored at the first value) and marked as timed by the parser.
/// </para>
/// </summary>
public sealed class HeartRateStrapProtocol : ProtocolBase
{
    /// <summary>Samples per second of the grid.</summary>
    public const int SamplesPerSecond = 60;

    private const double Step = 1.0 / SamplesPerSecond;

    private readonly IFrameClock frameClock;
    private readonly TimeProvider wallClock;
    private readonly HeartRateMeasurementParser parser = new();
    private readonly RRBeatTimeline timeline = new();
    private readonly HeartRateMeasurementHandler onMeasurement;
    private readonly Action<RRBeat> onBeat;
    private Action<OximeterSample>? downstream;
    private double arrival;
    private double nextSample = double.NaN;
    private DateTime wallAtZero;
    private float rrSeconds = float.NaN;
    private float rate = float.NaN;
    private bool resumed;

    /// <summary>A protocol timed by <paramref name="frameClock"/> and stamped by <paramref name="wallClock"/>.</summary>
    public HeartRateStrapProtocol(IFrameClock frameClock, TimeProvider wallClock)
    {
        ArgumentNullException.ThrowIfNull(frameClock);
        ArgumentNullException.ThrowIfNull(wallClock);
        this.frameClock = frameClock;
        this.wallClock = wallClock;
        onMeasurement = OnMeasurement;
        onBeat = OnBeat;
    }

    /// <summary>The contact the last value reported.</summary>
    public SensorContact Contact { get; private set; } = SensorContact.NotSupported;

    /// <summary>The heart rate the last value reported (the strap's own figure), or null before the first.</summary>
    public int? ReportedHeartRate { get; private set; }

    /// <summary>The parser with its counts of refused values and intervals.</summary>
    public HeartRateMeasurementParser Parser => parser;

    /// <summary>The beat timeline with its counts of beats and gaps.</summary>
    public RRBeatTimeline Timeline => timeline;

    /// <summary>Intervals dropped because the strap said it had no skin contact.</summary>
    public long DroppedWithoutContact { get; private set; }

    /// <inheritdoc />
    public override void ParseData(ReadOnlySpan<byte> inputData, Action<OximeterSample> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var outer = downstream;
        downstream = callback;
        try
        {
            arrival = frameClock.Time;
            parser.ParseData(inputData, onMeasurement);
        }
        finally
        {
            downstream = outer;
        }
    }

    /// <summary>Starts afresh (a new session): timeline, grid and counts.</summary>
    public override void Reset()
    {
        Resume();
        resumed = false;
        nextSample = double.NaN;
        rrSeconds = float.NaN;
        rate = float.NaN;
        DroppedWithoutContact = 0;
    }

    /// <summary>
    /// The strap was connected again within the session: the beat timeline anchors again at the
    /// next value, the time in between gets no samples, and the grid goes on where it stood, so
    /// the session's samples stay in order.
    /// </summary>
    public void Resume()
    {
        parser.Reset();
        timeline.Reset();
        Contact = SensorContact.NotSupported;
        ReportedHeartRate = null;
        resumed = !double.IsNaN(nextSample);
    }

    private void OnMeasurement(HeartRateMeasurement m)
    {
        Contact = m.Contact;
        ReportedHeartRate = m.HeartRate;
        if (m.Contact == SensorContact.NotDetected)
        {
            DroppedWithoutContact += m.Intervals.Count;
            downstream?.Invoke(new OximeterSample());
            return;
        }
        timeline.Add(arrival, m.Intervals, onBeat);
    }

    private void OnBeat(RRBeat beat)
    {
        double start = beat.Time - beat.Interval.Seconds;
        if (double.IsNaN(nextSample))
        {
            // The grid starts at the first beat (its sample is the first); wall time is anchored to the frame clock.
            nextSample = beat.Time;
            wallAtZero = wallClock.LocalNow() - TimeSpan.FromSeconds(arrival);
        }
        else if ((beat.AfterGap || resumed) && start > nextSample)
        {
            // No samples where no interval says what happened: the grid jumps to the gap's end.
            nextSample += Math.Ceiling((start - nextSample) / Step) * Step;
        }
        resumed = false;
        while (nextSample + Step <= beat.Time)
        {
            Emit(false);
        }
        rrSeconds = beat.Interval.Units / (float)RRInterval.UnitsPerSecond;
        rate = 60f / rrSeconds;
        Emit(true);
    }

    private void Emit(bool heartBeat)
    {
        var sample = new OximeterSample
        {
            isValid = true,
            isNewHeartBeat = heartBeat,
            rrInterval = rrSeconds,
            heartRate = rate,
            timeSpread = true,
            timestamp = wallAtZero + TimeSpan.FromSeconds(nextSample),
        };
        nextSample += Step;
        downstream?.Invoke(sample);
    }
}
