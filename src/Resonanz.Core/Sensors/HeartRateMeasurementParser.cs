using System.Buffers.Binary;

namespace Resonanz.Core.Sensors;

/// <summary>Receives one accepted heart-rate measurement; it is valid only during the call.</summary>
public delegate void HeartRateMeasurementHandler(HeartRateMeasurement measurement);

/// <summary>
/// Reads Heart Rate Measurement values (characteristic 0x2A37), one notification at a time, and
/// counts what it refuses. Allocation-free: the measurement is handed to the callback in place.
/// <code>
/// byte 0       flags: bit 0 rate is uint16 (else uint8); bit 1 contact detected;
///              bit 2 contact supported; bit 3 energy expended present; bit 4 RR present;
///              bits 5-7 reserved (ignored)
/// 1 or 2 bytes heart rate, beats per minute (uint16 little-endian when bit 0)
/// 2 bytes      energy expended, kJ (uint16 little-endian), when bit 3: skipped
/// 2n bytes     RR intervals, uint16 little-endian in 1/1024 s, when bit 4: at least one,
///              filling the rest of the value
/// </code>
/// A value too short for its flags (or, with RR intervals, with an odd byte left over) is refused
/// whole and never read past its end. Bytes after the heart rate and energy of a value without RR
/// intervals are ignored, as fields a later revision may add. Implausible RR intervals (0, or above
/// 3 s) are left out of the measurement and counted; the rest of the value stands.
/// </summary>
public sealed class HeartRateMeasurementParser
{
    private const byte RateIsUInt16 = 0x01;
    private const byte ContactDetected = 0x02;
    private const byte ContactSupported = 0x04;
    private const byte EnergyPresent = 0x08;
    private const byte IntervalsPresent = 0x10;

    /// <summary>Values accepted and handed on.</summary>
    public long Accepted { get; private set; }

    /// <summary>Values refused whole (too short for their flags, or malformed RR data).</summary>
    public long RefusedValues { get; private set; }

    /// <summary>RR intervals refused (0, or above 3 s) in values that were accepted.</summary>
    public long RefusedIntervals { get; private set; }

    /// <summary>
    /// Reads one value and, when it is well formed, hands it to <paramref name="callback"/> before
    /// returning. Returns false (and calls nothing) for a value refused whole.
    /// </summary>
    public bool ParseData(ReadOnlySpan<byte> value, HeartRateMeasurementHandler callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!TryRead(value, out var measurement))
        {
            RefusedValues++;
            return false;
        }
        Accepted++;
        RefusedIntervals += measurement.Intervals.RefusedCount;
        callback(measurement);
        return true;
    }

    /// <summary>Zeroes the counters.</summary>
    public void Reset()
    {
        Accepted = 0;
        RefusedValues = 0;
        RefusedIntervals = 0;
    }

    private static bool TryRead(ReadOnlySpan<byte> value, out HeartRateMeasurement measurement)
    {
        measurement = default;
        if (value.IsEmpty)
        {
            return false;
        }
        byte flags = value[0];
        int rateLength = (flags & RateIsUInt16) != 0 ? 2 : 1;
        int energyLength = (flags & EnergyPresent) != 0 ? 2 : 0;
        int intervalsAt = 1 + rateLength + energyLength;
        bool hasIntervals = (flags & IntervalsPresent) != 0;
        // With RR intervals announced, at least one must follow, and whole ones only.
        int needed = intervalsAt + (hasIntervals ? 2 : 0);
        if (value.Length < needed || (hasIntervals && ((value.Length - intervalsAt) & 1) != 0))
        {
            return false;
        }
        int rate = rateLength == 2 ? BinaryPrimitives.ReadUInt16LittleEndian(value[1..]) : value[1];
        var contact = (flags & ContactSupported) == 0 ? SensorContact.NotSupported
            : (flags & ContactDetected) != 0 ? SensorContact.Detected
            : SensorContact.NotDetected;
        var intervals = new RRIntervalList(hasIntervals ? value[intervalsAt..] : []);
        measurement = new HeartRateMeasurement(rate, contact, energyLength != 0, intervals);
        return true;
    }

    /// <summary>The location a Body Sensor Location value (0x2A38) names; <see cref="BodySensorLocation.Unknown"/> for an empty or undefined one.</summary>
    public static BodySensorLocation ReadBodySensorLocation(ReadOnlySpan<byte> value) =>
        !value.IsEmpty && value[0] <= (byte)BodySensorLocation.Foot ? (BodySensorLocation)value[0] : BodySensorLocation.Unknown;

    /// <summary>The percentage a Battery Level value (0x2A19) gives, or null for an empty one or one above 100.</summary>
    public static int? ReadBatteryLevel(ReadOnlySpan<byte> value) =>
        !value.IsEmpty && value[0] <= 100 ? value[0] : null;
}
