using Resonanz.Core.Platform;

namespace Resonanz.Core.Sensors;

/// <summary>Five-byte pulse oximeter on BLE.</summary>
public sealed class BerryMed_BLE : DeviceBLE
{
    /// <summary>Creates the model and its five-byte parser with the frame clock and the wall clock.</summary>
    public BerryMed_BLE(IFrameClock frameClock, TimeProvider clock)
        : base(new Quellwave_5Bytes(frameClock, clock))
    {
    }

    /// <inheritdoc />
    public override float GetMinHeartRate() => 25;

    /// <inheritdoc />
    public override float GetMaxHeartRate() => 250;

    /// <inheritdoc />
    public override int GetSamplesPerSecond() => 200;

    /// <inheritdoc />
    public override string GetBleDeviceName() => "BerryMed";

    /// <inheritdoc />
    public override string GetBleService() => BleIds.Service;

    /// <inheritdoc />
    public override string GetBleNotificationCharacteristic() => BleIds.NotificationCharacteristic;
}
