using Resonanz.Core.Sensors;

namespace Resonanz.Core.Tests.Fuzz;

public sealed class HeartRateFuzzTests
{
    /// <summary>A well-formed measurement with random flags, rate, energy and 0 to 9 RR values.</summary>
    private static byte[] Measurement(Random rng)
    {
        var bytes = new List<byte>();
        byte flags = (byte)rng.Next(256);
        int rrCount = (flags & 0x10) != 0 ? rng.Next(1, 10) : 0;
        bytes.Add(flags);
        bytes.Add((byte)rng.Next(256));
        if ((flags & 0x01) != 0)
        {
            bytes.Add((byte)rng.Next(2));
        }
        if ((flags & 0x08) != 0)
        {
            bytes.Add((byte)rng.Next(256));
            bytes.Add((byte)rng.Next(256));
        }
        for (int i = 0; i < rrCount; i++)
        {
            int rr = rng.Next(8) == 0 ? rng.Next(65536) : rng.Next(300, 1400);
            bytes.Add((byte)rr);
            bytes.Add((byte)(rr >> 8));
        }
        return [.. bytes];
    }

    /// <summary>The length a value needs for its flags, worked out apart from the parser.</summary>
    private static int Needed(byte flags) =>
        1 + ((flags & 0x01) != 0 ? 2 : 1) + ((flags & 0x08) != 0 ? 2 : 0) + ((flags & 0x10) != 0 ? 2 : 0);

    // Random, mutated and cut-short values, each at the end of its own array so that a read past
    // the value's end would throw: no exception, a value is refused exactly when it is too short
    // for its flags (or has half an RR), and every RR handed on is plausible and lies in the value.
    [Fact]
    public void RandomAndMutatedValues_AreReadOrRefused_NeverReadPastTheirEnd()
    {
        int rounds = Fuzz.Rounds(2000);
        var parser = new HeartRateMeasurementParser();
        long fed = 0;
        for (int seed = 0; seed < rounds; seed++)
        {
            var rng = new Random(seed);
            byte[] value = rng.Next(3) switch
            {
                0 => Fuzz.Mutate(Measurement(rng), rng),
                1 => Measurement(rng)[..],
                _ => RandomBytes(rng),
            };
            if (rng.Next(4) == 0 && value.Length > 0)
            {
                value = value[..rng.Next(value.Length)];
            }
            bool expectAccepted = value.Length > 0 && value.Length >= Needed(value[0])
                && ((value[0] & 0x10) == 0 || ((value.Length - Needed(value[0]) + 2) & 1) == 0);
            int rrBytes = expectAccepted && (value[0] & 0x10) != 0 ? value.Length - Needed(value[0]) + 2 : 0;
            int seen = -1;
            bool accepted = parser.ParseData(value, m =>
            {
                seen = 0;
                foreach (var rr in m.Intervals)
                {
                    Assert.True(rr.IsPlausible, $"seed {seed}: {rr.Units} handed on");
                    seen++;
                }
                Assert.Equal(m.Intervals.Count, seen);
                Assert.Equal(rrBytes / 2, m.Intervals.SentCount);
            });
            fed++;
            Assert.True(expectAccepted == accepted, $"seed {seed}: {Convert.ToHexString(value)} accepted={accepted}");
            Assert.Equal(accepted, seen >= 0);
        }
        Assert.Equal(fed, parser.Accepted + parser.RefusedValues);
        Assert.True(parser.Accepted > rounds / 4 && parser.RefusedValues > rounds / 20);
    }

    // The strap model over random, mutated and cut-short values at arrival times that jitter, stall
    // and jump, with the link re-opened now and then: no exception; one heartbeat sample per
    // interval that is read, has contact and a plausible rate, in order and unchanged; the valid
    // samples' times strictly increase; none of them carries a pulse wave.
    [Fact]
    public void TheStrapModel_KeepsEveryUsableIntervalInOrder_WhateverArrivesWhen()
    {
        int rounds = Fuzz.Rounds(200);
        for (int seed = 0; seed < rounds; seed++)
        {
            var rng = new Random(seed);
            var frames = new Resonanz.Core.Platform.ManualFrameClock();
            var strap = new HeartRateStrap(frames, new TestSupport.FakeClock(new DateTimeOffset(2024, 3, 5, 12, 0, 0, TimeSpan.Zero)));
            strap.Reset();
            var check = new HeartRateMeasurementParser();
            var expected = new List<ushort>();
            var samples = new List<OximeterSample>();
            for (int n = 0; n < 60; n++)
            {
                frames.Advance(rng.Next(10) switch { 0 => rng.NextDouble() * 20, 1 => rng.NextDouble() * 0.05, _ => 0.5 + rng.NextDouble() });
                if (rng.Next(25) == 0)
                {
                    strap.Resume();
                }
                byte[] value = rng.Next(3) == 0 ? Fuzz.Mutate(Measurement(rng), rng) : Measurement(rng);
                if (rng.Next(6) == 0 && value.Length > 0)
                {
                    value = value[..rng.Next(value.Length)];
                }
                check.ParseData(value, m =>
                {
                    if (m.Contact == SensorContact.NotDetected)
                    {
                        return;
                    }
                    foreach (var rr in m.Intervals)
                    {
                        // The model hands on rates up to 250 per minute.
                        if (60f / (rr.Units / (float)RRInterval.UnitsPerSecond) <= strap.GetMaxHeartRate())
                        {
                            expected.Add(rr.Units);
                        }
                    }
                });
                strap.ParseData(value, samples.Add);
            }
            var beats = samples.Where(s => s.isNewHeartBeat).Select(s => (ushort)Math.Round(s.rrInterval * RRInterval.UnitsPerSecond)).ToList();
            Assert.True(expected.SequenceEqual(beats), $"seed {seed}: {expected.Count} intervals expected, {beats.Count} heartbeats");
            var valid = samples.Where(s => s.isValid).ToList();
            for (int i = 1; i < valid.Count; i++)
            {
                Assert.True(valid[i].timestamp > valid[i - 1].timestamp, $"seed {seed}: sample {i} not after the one before");
            }
            Assert.All(samples, s => Assert.Equal(int.MinValue, s.bloodVolumePulse));
        }
    }

    private static byte[] RandomBytes(Random rng)
    {
        var bytes = new byte[rng.Next(0, 24)];
        rng.NextBytes(bytes);
        return bytes;
    }
}
