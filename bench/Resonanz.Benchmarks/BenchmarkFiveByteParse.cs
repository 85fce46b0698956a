using BenchmarkDotNet.Attributes;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;

namespace Resonanz.Benchmarks;

/// <summary>
/// One hour of five-byte frames (60/s, a beat every 50 frames = 72 per minute) through
/// SerialBerryMed.ParseData in 64-byte chunks, the frame clock stepped per chunk as a serial link
/// would deliver them. Reported per frame: time (1 / frames per second) and allocated bytes.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkFiveByteParse
{
    private const int FramesPerHour = 60 * 60 * 60;
    private const int ChunkSize = 64;

    private readonly ManualFrameClock frames = new();
    private byte[][] chunks = [];
    private double[] chunkTimes = [];
    private SerialBerryMed device = null!;
    private Action<OximeterSample> sink = null!;
    private long delivered;

    [GlobalSetup]
    public void Setup()
    {
        var stream = new byte[FramesPerHour * Quellwave_5Bytes.FrameLength];
        for (int f = 0; f < FramesPerHour; f++)
        {
            int phase = f % 50;
            int at = f * Quellwave_5Bytes.FrameLength;
            stream[at] = (byte)(0x80 | (phase < 3 ? 0x40 : 0) | 0x08);
            stream[at + 1] = (byte)(64 + (int)(50 * Math.Sin(phase * Math.PI / 25)));
            stream[at + 2] = 0x08;
            stream[at + 3] = 72;
            stream[at + 4] = 98;
        }
        int count = (stream.Length + ChunkSize - 1) / ChunkSize;
        chunks = new byte[count][];
        chunkTimes = new double[count];
        for (int i = 0; i < count; i++)
        {
            int start = i * ChunkSize;
            chunks[i] = stream[start..Math.Min(start + ChunkSize, stream.Length)];
            // The chunk arrives when its last byte has been sent.
            chunkTimes[i] = (start + chunks[i].Length) / (double)Quellwave_5Bytes.FrameLength / 60.0;
        }
        device = new SerialBerryMed(frames, TimeProvider.System);
        sink = _ => delivered++;
    }

    [Benchmark(OperationsPerInvoke = FramesPerHour)]
    public long OneHourIn64ByteChunks()
    {
        // Every invocation replays the same hour from time 0: the frame time stays small enough for
        // float precision, and only the first beat of each hour (a negative interval) is dropped.
        var all = chunks;
        var times = chunkTimes;
        for (int i = 0; i < all.Length; i++)
        {
            frames.Set(times[i]);
            device.ParseData(all[i], sink);
        }
        return delivered;
    }
}
