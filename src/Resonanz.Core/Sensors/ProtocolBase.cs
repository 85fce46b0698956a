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

    // While a parser hands out the samples of a delivery: the number it gave the delivery (0 while
    // none is being handed out), which every sample of it carries, and the wall-clock reading that
    // stamped them with the clock it came from. The processor that accepts one of these samples
    // within the call takes the reading as the time of acceptance instead of reading the clock
    // again (see SampleProcessor.OnNewSampleReceived). A number, not a reference: a plain store per
    // sample, no write barrier.
    private int lastDelivery, blockEnd;
    private protected int handingOut;

    // Delivery numbers are unique across all parsers, so a sample of one parser never passes for a
    // sample of another: each parser takes its numbers in blocks from this counter (thread-safe; it
    // holds no other state).
    private static int nextBlock;
    private const int NumbersPerBlock = 1 << 16;
    private protected TimeProvider? deliveryClock;
    private protected DateTime deliveryTime;

    /// <summary>Starts handing out a delivery stamped <paramref name="arrived"/> from <paramref name="clock"/>; its samples then carry <see cref="handingOut"/>.</summary>
    private protected void BeginHandingOut(TimeProvider clock, DateTime arrived)
    {
        do
        {
            if (lastDelivery == blockEnd)
            {
                blockEnd = Interlocked.Add(ref nextBlock, NumbersPerBlock);
                lastDelivery = unchecked(blockEnd - NumbersPerBlock);
            }
            lastDelivery = unchecked(lastDelivery + 1);
        }
        while (lastDelivery == 0); // 0 stands for "none"
        handingOut = lastDelivery;
        deliveryClock = clock;
        deliveryTime = arrived;
    }

    /// <summary>
    /// The time the processor stamps on <paramref name="sample"/> when it accepts it now: the
    /// reading of its delivery when this parser is handing exactly that sample out, read from
    /// <paramref name="clock"/>; otherwise a fresh reading of <paramref name="clock"/>.
    /// </summary>
    internal DateTime AcceptanceTime(OximeterSample sample, TimeProvider clock) =>
        handingOut != 0 && sample.deliveryMark == handingOut && ReferenceEquals(deliveryClock, clock)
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
