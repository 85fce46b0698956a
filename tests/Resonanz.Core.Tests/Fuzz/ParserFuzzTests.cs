using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Tests.TestSupport;
using static Resonanz.Core.Tests.Sensors.SensorTestKit;

namespace Resonanz.Core.Tests.Fuzz;

public sealed class ParserFuzzTests
{
    private static DeviceBase[] Models(ManualFrameClock frames, TimeProvider wall) =>
        [new SerialBerryMed(frames, wall), new BerryMed_BLE(frames, wall), new Quellwave(frames, wall)];

    private static byte[] TwelveBytePacket(int index, int rr) =>
        [0x55, 0xAA, 0x10, 0x20, 0x03, 0, 98, 0, 80, (byte)rr, (byte)(rr >> 8), (byte)index];

    // Random bytes and mutated sensor streams in random chunks through every device model: no
    // exception, and everything delivered is a sample the processor can take.
    [Fact]
    public void RandomAndMutatedStreams_NeverThrow()
    {
        int rounds = Fuzz.Rounds(300);
        using var log = Logging.Log.Capture();
        long bytesFed = 0, chunksFed = 0;
        for (int seed = 0; seed < rounds; seed++)
        {
            var rng = new Random(seed);
            var frames = new ManualFrameClock();
            var wall = new FakeClock(new DateTimeOffset(2024, 1, 31, 9, 0, 0, TimeSpan.Zero));
            var stream = new List<byte>();
            for (int i = 0; i < 200; i++)
            {
                stream.AddRange(rng.Next(3) switch
                {
                    0 => Frame(rng.Next(128), beat: i % 40 < 3),
                    1 => TwelveBytePacket(i, rng.Next(200, 1000)),
                    _ => [(byte)rng.Next(256)],
                });
            }
            var data = rng.Next(4) == 0 ? Fuzz.Mutate([.. stream], rng) : [.. stream];
            foreach (var model in Models(frames, wall))
            {
                foreach (var chunk in Fuzz.Chunks(data, rng))
                {
                    frames.Advance(rng.Next(3) / 60.0);
                    model.ParseData(chunk, s => Assert.NotNull(s));
                    bytesFed += chunk.Length;
                    chunksFed++;
                }
            }
        }
        Assert.True(bytesFed > 0 && chunksFed > rounds);
    }

    // After any garbage, a run of clean frames comes through whole: the parsers find the frame
    // boundary again within a frame or two.
    [Fact]
    public void AfterGarbage_EveryCleanFrameIsRecovered()
    {
        int rounds = Fuzz.Rounds(300);
        using var log = Logging.Log.Capture();
        for (int seed = 0; seed < rounds; seed++)
        {
            var rng = new Random(seed);
            var garbage = new byte[rng.Next(0, 200)];
            rng.NextBytes(garbage);

            var five = new Quellwave_5Bytes(new ManualFrameClock(), new FakeClock(DateTimeOffset.UnixEpoch));
            var got = new List<int>();
            var clean = new List<byte>();
            for (int i = 0; i < 50; i++)
            {
                clean.AddRange(Frame(i));
            }
            foreach (var chunk in Fuzz.Chunks([.. garbage, .. clean], rng, 30))
            {
                five.ParseData(chunk, s => got.Add(s.bloodVolumePulse));
            }
            // The garbage may end with a header and swallow up to one clean frame.
            Assert.True(got.Count >= 49, $"seed {seed}: {got.Count} samples");
            Assert.Equal(Enumerable.Range(2, 48), got.TakeLast(48));

            var twelve = new Quellwave_12Bytes();
            int packets = 0;
            var stream = new List<byte>(garbage);
            for (int i = 0; i < 50; i++)
            {
                stream.AddRange(TwelveBytePacket(i, 500));
            }
            foreach (var chunk in Fuzz.Chunks([.. stream], rng, 40))
            {
                twelve.ParseData(chunk, _ => packets++);
            }
            // A damaged packet that passes the checks can make the next ones look late: at most
            // MaxLateInARow of them are dropped before the stream is followed again.
            Assert.True(packets >= 50 - 1 - Quellwave_12Bytes.MaxLateInARow, $"seed {seed}: {packets} packets");
        }
    }
}
