using Resonanz.Core.Sensors;
using static Resonanz.Core.Tests.Sensors.SensorTestKit;

namespace Resonanz.Core.Tests.Sensors;

public class ChunkingPropertyTests
{
    /// <summary>A long five-byte stream with beats, flagged frames and sync faults sprinkled in.</summary>
    private static byte[] FiveByteStream(Random rng, int frames)
    {
        var bytes = new List<byte>(frames * 5);
        for (int i = 0; i < frames; i++)
        {
            int roll = rng.Next(100);
            if (roll < 3)
            {
                bytes.Add((byte)rng.Next(0x80)); // stray data byte
            }
            else if (roll < 5)
            {
                bytes.AddRange(Frame(rng.Next(128))[..rng.Next(1, 5)]); // cut-off frame
            }
            bytes.AddRange(Frame(rng.Next(128), beat: i % 50 < 3, status: roll == 7 ? (byte)0x10 : (byte)0));
        }
        return [.. bytes];
    }

    /// <summary>A twelve-byte stream with rising indexes, RR changes, noise and late packets.</summary>
    private static byte[] TwelveByteStream(Random rng, int packets)
    {
        var bytes = new List<byte>(packets * 12);
        ushort rr = 500;
        for (int i = 0; i < packets; i++)
        {
            if (rng.Next(40) == 0)
            {
                bytes.AddRange([0x55, (byte)rng.Next(256)]);
            }
            if (i % 30 == 0)
            {
                rr = (ushort)rng.Next(300, 900);
            }
            byte idx = (byte)(rng.Next(20) == 0 ? i - 3 : i);
            bytes.AddRange([0x55, 0xAA, (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(16), 0, 98, 0, 80, (byte)rr, (byte)(rr >> 8), idx]);
        }
        return [.. bytes];
    }

    // Chunks of up to 30 bytes: at most a tenth of a second of five-byte frames, the size below
    // which the parser keeps one time per delivery (a larger one is a stall and is timed back).
    private const int MaxNormalChunk = 30;

    private static List<string> Deliver(ProtocolBase parser, byte[] stream, Random? chunking, int maxChunk = 70)
    {
        var got = new List<string>();
        if (chunking is null)
        {
            parser.ParseData(stream, s => got.Add(Describe(s)));
            return got;
        }
        for (int at = 0; at < stream.Length;)
        {
            int n = Math.Min(chunking.Next(0, maxChunk + 1), stream.Length - at);
            parser.ParseData(stream[at..(at + n)], s => got.Add(Describe(s)));
            at += n;
        }
        return got;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomChunking_YieldsTheSameSamplesAsOneDelivery(int seed)
    {
        var five = FiveByteStream(new Random(seed), 5000);
        var twelve = TwelveByteStream(new Random(seed), 3000);

        // The five-byte reference is frame by frame (one delivery of it all would be a stall).
        var fiveWhole = Deliver(FiveBytes(out _, out _), five, new FixedChunks(5), 5);
        var fiveChunked = Deliver(FiveBytes(out _, out _), five, new Random(seed * 7919), MaxNormalChunk);
        var twelveWhole = Deliver(new Quellwave_12Bytes(), twelve, null);
        var twelveChunked = Deliver(new Quellwave_12Bytes(), twelve, new Random(seed * 104729));

        Assert.True(fiveWhole.Count > 4900);
        Assert.Equal(fiveWhole, fiveChunked);
        Assert.True(twelveWhole.Count > 2500);
        Assert.Equal(twelveWhole, twelveChunked);
    }

    /// <summary>
    /// Delivers the stream as a serial link does: each chunk copied into one reused buffer and handed
    /// over as a span, the buffer scribbled over right after the call.
    /// </summary>
    private static List<string> DeliverThroughReusedBuffer(ProtocolBase parser, byte[] stream, Random chunking, int maxChunk = 70)
    {
        var got = new List<string>();
        var buffer = new byte[80];
        for (int at = 0; at < stream.Length;)
        {
            int n = Math.Min(chunking.Next(0, maxChunk + 1), stream.Length - at);
            stream.AsSpan(at, n).CopyTo(buffer);
            parser.ParseData(buffer.AsSpan(0, n), s => got.Add(Describe(s)));
            buffer.AsSpan().Fill(0x80);
            at += n;
        }
        return got;
    }

    private sealed class FixedChunks(int size) : Random
    {
        public override int Next(int minValue, int maxValue) => size;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void SpansOfAReusedBuffer_YieldTheSameSamplesAsOneDelivery(int seed)
    {
        var five = FiveByteStream(new Random(seed), 5000);
        var twelve = TwelveByteStream(new Random(seed), 3000);

        Assert.Equal(
            Deliver(FiveBytes(out _, out _), five, new FixedChunks(5), 5),
            DeliverThroughReusedBuffer(FiveBytes(out _, out _), five, new Random(seed * 31), MaxNormalChunk));
        Assert.Equal(
            Deliver(new Quellwave_12Bytes(), twelve, null),
            DeliverThroughReusedBuffer(new Quellwave_12Bytes(), twelve, new Random(seed * 37)));
    }
}
