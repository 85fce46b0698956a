namespace Resonanz.Core.Sensors;

/// <summary>
/// One Heart Rate Measurement value (0x2A37) as read by <see cref="HeartRateMeasurementParser"/>.
/// It lives only during the parser's callback: the RR intervals are read from the value's bytes.
/// </summary>
public readonly ref struct HeartRateMeasurement
{
    internal HeartRateMeasurement(int heartRate, SensorContact contact, bool hasEnergyExpended, RRIntervalList intervals)
    {
        HeartRate = heartRate;
        Contact = contact;
        HasEnergyExpended = hasEnergyExpended;
        Intervals = intervals;
    }

    /// <summary>Heart rate in beats per minute as the strap computed it (0 when it has none).</summary>
    public int HeartRate { get; }

    /// <summary>What the strap says of its skin contact.</summary>
    public SensorContact Contact { get; }

    /// <summary>True when the value carried the energy-expended field (skipped: not used here).</summary>
    public bool HasEnergyExpended { get; }

    /// <summary>The RR intervals sent with the value (none when the flags announce none).</summary>
    public RRIntervalList Intervals { get; }
}
