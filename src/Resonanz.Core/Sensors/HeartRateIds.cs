namespace Resonanz.Core.Sensors;

/// <summary>
/// The standard GATT identifiers a heart-rate chest strap offers (lower case, as compared): the
/// Heart Rate Service with its measurement and body sensor location, and the Battery Service.
/// </summary>
public static class HeartRateIds
{
    /// <summary>Heart Rate Service (0x180D), advertised by every strap.</summary>
    public const string HeartRateService = "0000180d-0000-1000-8000-00805f9b34fb";

    /// <summary>Heart Rate Measurement (0x2A37), notify only: the values <see cref="HeartRateMeasurementParser"/> reads.</summary>
    public const string HeartRateMeasurement = "00002a37-0000-1000-8000-00805f9b34fb";

    /// <summary>Body Sensor Location (0x2A38), read: one byte, see <see cref="BodySensorLocation"/>.</summary>
    public const string BodySensorLocation = "00002a38-0000-1000-8000-00805f9b34fb";

    /// <summary>Battery Service (0x180F).</summary>
    public const string BatteryService = "0000180f-0000-1000-8000-00805f9b34fb";

    /// <summary>Battery Level (0x2A19), read and often notify: one byte, percent.</summary>
    public const string BatteryLevel = "00002a19-0000-1000-8000-00805f9b34fb";
}
