using Resonanz.Core.Platform;

namespace Resonanz.Core.Sensors;

/// <summary>Twelve-byte biofeedback sensor on BLE; its heart rate comes from the device's RR field.</summary>
public sealed class Quellwave : DeviceBLE
{
    /// <summary>Creates the model and its twelve-byte parser.</summary>
    public Quellwave()
        : base(new Quellwave_12Bytes())
    {
    }

    /// <summary>
    /// Same as <see cref="Quellwave()"/>; takes the clocks like the other models so a handler can
    /// build all of them alike. The twelve-byte packets carry their own timing and need neither.
    /// </summary>
    public Quellwave(IFrameClock frameClock, TimeProvider clock)
        : this()
    {
        ArgumentNullException.ThrowIfNull(frameClock);
        ArgumentNullException.ThrowIfNull(clock);
    }

    /// <inheritdoc />
    public override float GetMinHeartRate() => 25;

    /// <inheritdoc />
    public override float GetMaxHeartRate() => 250;

    /// <inheritdoc />
    public override int GetSamplesPerSecond() => 200;

    /// <inheritdoc />
    public override string GetBleDeviceName() => "Quellwave";

    /// <inheritdoc />
    public override string GetBleService() => BleIds.Service;

    /// <inheritdoc />
    public override string GetBleNotificationCharacteristic() => BleIds.NotificationCharacteristic;
}
