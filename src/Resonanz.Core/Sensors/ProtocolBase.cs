namespace Resonanz.Core.Sensors;

/// <summary>
/// Common base of the push-style byte-stream parsers. Bytes that arrive but do not yet complete
/// a frame wait in <see cref="rawData"/> for the next delivery.
/// </summary>
public abstract class ProtocolBase
{
    /// <summary>Bytes received but not yet parsed, first in first out.</summary>
    protected readonly Queue<byte> rawData = new(200);

    /// <summary>Appends the bytes, parses every complete frame and calls back once per sample, before returning.</summary>
    public abstract void ParseData(byte[] inputData, Action<OximeterSample> callback);

    /// <summary>Clears the per-connection state of the parser.</summary>
    public abstract void Reset();

    /// <summary>The bytes as lower-case hexadecimal without separators (a debugging aid).</summary>
    public static string ByteArrayToString(byte[] ba) => Convert.ToHexStringLower(ba);
}
