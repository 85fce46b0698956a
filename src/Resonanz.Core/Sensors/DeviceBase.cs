namespace Resonanz.Core.Sensors;

/// <summary>
/// One kind of supported sensor: its byte protocol and the range of heart rates accepted from it.
/// </summary>
public abstract class DeviceBase
{
    /// <summary>The sensor's byte protocol, created by the concrete model and owned for its whole life.</summary>
    public ProtocolBase dataProtocol = null!;

    /// <summary>Lowest accepted heart rate, beats per minute (inclusive).</summary>
    public abstract float GetMinHeartRate();

    /// <summary>Highest accepted heart rate, beats per minute (inclusive).</summary>
    public abstract float GetMaxHeartRate();

    /// <summary>The sensor's nominal sample rate.</summary>
    public abstract int GetSamplesPerSecond();

    /// <summary>Parses the bytes and passes on each sample whose heart rate is plausible.</summary>
    public abstract void ParseData(byte[] newData, Action<OximeterSample> callback);

    /// <summary>Resets the protocol's per-connection state.</summary>
    public abstract void Reset();
}
