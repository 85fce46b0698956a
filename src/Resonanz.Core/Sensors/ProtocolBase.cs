using Resonanz.Core.Platform;

namespace Resonanz.Core.Sensors;

/// <summary>
/// Common base of the push-style byte-stream parsers. Bytes that arrive but do not yet complete
/// a frame wait in <see cref="rawData"/> for the next delivery.
/// </summary>
public abstract class ProtocolBase
{
    /// <summary>Initial room of the byte queue; it grows when a delivery is larger.</summary>
    protected const int RawDataCapacity = 200;

    /// <summary>Bytes received but not yet parsed, first in first out.</summary>
    protected readonly ByteQueue rawData = new(RawDataCapacity);

    /// <summary>Bytes waiting for the next delivery (a partial frame or unscanned tail).</summary>
    public int PendingByteCount => rawData.Count;

    // While a parser hands out the samples of a delivery: the wall-clock reading that stamped them
    // and the clock it came from. The processor that accepts one of them within the call takes the
    // reading as the time of acceptance instead of reading the clock again (see
    // SampleProcessor.OnNewSampleReceived). A sample is recognised by carrying that very reading as
    // its time stamp, so handing a sample out costs no store beyond the stamp itself.
    private protected bool handingOut;
    private protected TimeProvider? deliveryClock;
    private protected DateTime deliveryTime;

    /// <summary>Starts handing out a delivery whose samples are stamped <paramref name="arrived"/>, read from <paramref name="clock"/>.</summary>
    private protected void BeginHandingOut(TimeProvider clock, DateTime arrived)
    {
        handingOut = true;
        deliveryClock = clock;
        deliveryTime = arrived;
    }

    /// <summary>
    /// The time the processor stamps on <paramref name="sample"/> when it accepts it now: the
    /// reading of the delivery this parser is handing out, when the sample carries it and it was
    /// read from <paramref name="clock"/>; otherwise a fresh reading of <paramref name="clock"/>.
    /// </summary>
    internal DateTime AcceptanceTime(OximeterSample sample, TimeProvider clock) =>
        handingOut && sample.timestamp == deliveryTime && ReferenceEquals(deliveryClock, clock)
            ? deliveryTime
            : clock.LocalNow();

    /// <summary>
    /// Appends the bytes, parses every complete frame and calls <paramref name="callback"/> once per
    /// delivered sample, in arrival order, before returning. Never throws on any input. The bytes are
    /// copied where they must wait, so the caller may reuse its buffer as soon as this returns.
    /// </summary>
    public abstract void ParseData(ReadOnlySpan<byte> inputData, Action<OximeterSample> callback);

    /// <summary>The same as the span form, for callers that hold an array.</summary>
    public void ParseData(byte[] inputData, Action<OximeterSample> callback) =>
        ParseData((ReadOnlySpan<byte>)inputData, callback);

    /// <summary>Clears the per-connection state of the parser.</summary>
    public abstract void Reset();

    /// <summary>The bytes as lower-case hexadecimal without separators (a debugging aid).</summary>
    public static string ByteArrayToString(byte[] ba) => Convert.ToHexStringLower(ba);
}
