using Resonanz.Core.Platform;

namespace Resonanz.Core.Sensors;

/// <summary>
/// Any chest strap that offers the standard Heart Rate Service, whatever its name. Its bytes are
/// Heart Rate Measurement values, one per delivery (see <see cref="HeartRateStrapProtocol"/>); it
/// sends RR intervals and no pulse wave.
/// </summary>
public sealed class HeartRateStrap : DeviceBLE
{
    private readonly HeartRateStrapProtocol protocol;

    /// <summary>A strap whose values are timed by <paramref name="frameClock"/> and stamped by <paramref name="clock"/>.</summary>
    public HeartRateStrap(IFrameClock frameClock, TimeProvider clock)
        : this(new HeartRateStrapProtocol(frameClock, clock))
    {
    }

    private HeartRateStrap(HeartRateStrapProtocol protocol)
        : base(protocol) => this.protocol = protocol;

    /// <summary>The strap's protocol (contact, counts).</summary>
    public HeartRateStrapProtocol Protocol => protocol;

    /// <inheritdoc />
    public override bool HasPulseWave => false;

    /// <inheritdoc />
    public override void Resume() => protocol.Resume();

    /// <inheritdoc />
    public override float GetMinHeartRate() => 20;

    /// <inheritdoc />
    public override float GetMaxHeartRate() => 250;

    /// <inheritdoc />
    public override int GetSamplesPerSecond() => HeartRateStrapProtocol.SamplesPerSecond;

    /// <summary>A strap is known by its service, not its name: no name is asked for.</summary>
    public override string GetBleDeviceName() => "";

    /// <inheritdoc />
    public override string GetBleService() => HeartRateIds.HeartRateService;

    /// <inheritdoc />
    public override string GetBleNotificationCharacteristic() => HeartRateIds.HeartRateMeasurement;
}
