using Resonanz.Core.Platform;

namespace Resonanz.Core.Sensors;

/// <summary>Five-byte pulse oximeter of the second USB serial family.</summary>
public sealed class ShenZenUSB : DeviceUSB
{
    /// <summary>Creates the model and its five-byte parser with the frame clock and the wall clock.</summary>
    public ShenZenUSB(IFrameClock frameClock, TimeProvider clock)
        : base(new Quellwave_5Bytes(frameClock, clock))
    {
    }

    /// <inheritdoc />
    public override float GetMinHeartRate() => 25;

    /// <inheritdoc />
    public override float GetMaxHeartRate() => 250;

    /// <inheritdoc />
    public override int GetSamplesPerSecond() => 60;
}
