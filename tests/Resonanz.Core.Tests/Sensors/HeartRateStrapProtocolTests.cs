using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Signal;
using Resonanz.Core.Tests.TestSupport;

namespace Resonanz.Core.Tests.Sensors;

/// <summary>A strap's measurement values made into heartbeats and samples on the sample grid.</summary>
public class HeartRateStrapProtocolTests
{
    private const byte Contact = 0x06, NoContact = 0x04, RR = 0x10;

    private static byte[] Value(byte flags, params ushort[] units)
    {
        var v = new byte[2 + (2 * units.Length)];
        v[0] = (byte)(flags | (units.Length > 0 ? RR : 0));
        v[1] = 60;
        for (int i = 0; i < units.Length; i++)
        {
            v[2 + (2 * i)] = (byte)units[i];
            v[3 + (2 * i)] = (byte)(units[i] >> 8);
        }
        return v;
    }

    private sealed class Rig
    {
        public readonly ManualFrameClock Frames = new();
        public readonly HeartRateStrapProtocol Protocol;
        public readonly List<OximeterSample> Samples = [];

        public Rig() => Protocol = new HeartRateStrapProtocol(Frames, SensorTestKit.Wall());

        public void At(double seconds, byte[] value)
        {
            Frames.Set(seconds);
            Protocol.ParseData(value, Samples.Add);
        }

        public List<ushort> Beats => [.. Samples.Where(s => s.isNewHeartBeat).Select(s => (ushort)Math.Round(s.rrInterval * 1024))];

        public double LongestStep => Enumerable.Range(1, Samples.Count - 1).Max(i => (Samples[i].timestamp - Samples[i - 1].timestamp).TotalSeconds);
    }

    [Fact]
    public void SteadyBeats_GiveOneHeartbeatSamplePerInterval_OnASixtyHertzGrid_WithoutAPulseWave()
    {
        var rig = new Rig();
        for (int i = 1; i <= 30; i++)
        {
            rig.At(i + 0.3, Value(Contact, 1024));
        }
        Assert.Equal(Enumerable.Repeat((ushort)1024, 30), rig.Beats);
        Assert.All(rig.Samples, s => Assert.True(s.isValid && s.timeSpread));
        Assert.All(rig.Samples, s => Assert.Equal(int.MinValue, s.bloodVolumePulse));
        Assert.All(rig.Samples, s => Assert.Equal(60f, s.heartRate));
        // 29 s between the first beat's sample and the last, 60 samples a second.
        Assert.InRange(rig.Samples.Count, (29 * 60) - 1, (29 * 60) + 1);
        Assert.InRange(rig.LongestStep, 1 / 60.0 - 1e-6, 1 / 60.0 + 1e-6);
    }

    // The last figure: the longest time between two valid samples, seconds (1/60 without a gap).
    public static TheoryData<string, (double At, byte Flags, ushort[] Units)[], ushort[], int, double> Streams => new()
    {
        {
            "several intervals in one value, none lost",
            [(1.2, Contact, [900]), (2.1, Contact, [880, 860]), (3.9, Contact, [870, 850, 830, 810]), (4.7, Contact, [820])],
            [900, 880, 860, 870, 850, 830, 810, 820], 0, 1 / 60.0
        },
        {
            "no skin contact: the value's intervals are dropped and it gives an invalid sample",
            [(1, Contact, [1000]), (2, Contact, [1000]), (3, NoContact, [1000]), (4, NoContact, []), (5, Contact, [1000]), (6, Contact, [1000])],
            [1000, 1000, 1000, 1000], 2, 2.07
        },
        {
            "a missed notification: the gap gets no samples",
            [(1, Contact, [1000]), (2, Contact, [1000]), (3, Contact, [1000]), (9, Contact, [1000]), (10, Contact, [1000])],
            [1000, 1000, 1000, 1000, 1000], 0, 5.08
        },
        {
            "intervals far shorter than a grid step each get a sample of their own",
            [(1, Contact, [1000]), (1.05, Contact, [10, 10, 10]), (2, Contact, [950])],
            [1000, 10, 10, 10, 950], 0, 1 / 60.0
        },
        {
            "a value too short for its flags is refused whole (a missed one, so a gap)",
            [(1, Contact, [1000]), (2, 0x1F, []), (3, Contact, [1000])],
            [1000, 1000], 0, 1.03
        },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Streams_KeepEveryIntervalSent_InOrder(string what, (double At, byte Flags, ushort[] Units)[] values, ushort[] beats, int invalid, double longestStep)
    {
        var rig = new Rig();
        foreach (var (at, flags, units) in values)
        {
            rig.At(at, flags == 0x1F ? [0x1F, 1, 2] : Value(flags, units));
        }
        Assert.True(beats.SequenceEqual(rig.Beats), what);
        Assert.Equal(invalid, rig.Samples.Count(s => !s.isValid));
        var valid = rig.Samples.Where(s => s.isValid).ToList();
        for (int i = 1; i < valid.Count; i++)
        {
            Assert.True(valid[i].timestamp > valid[i - 1].timestamp, $"{what}: sample {i} not after the one before");
        }
        double longest = Enumerable.Range(1, valid.Count - 1).Max(i => (valid[i].timestamp - valid[i - 1].timestamp).TotalSeconds);
        Assert.True(Math.Abs(longest - longestStep) < 0.05, $"{what}: longest step {longest}");
    }

    [Fact]
    public void AResumedLink_AnchorsAgain_MakesNoSamplesForTheTimeAway_AndKeepsTheOrder()
    {
        var rig = new Rig();
        for (int i = 1; i <= 10; i++)
        {
            rig.At(i, Value(Contact, 1024));
        }
        int before = rig.Samples.Count;
        rig.Protocol.Resume();
        for (int i = 40; i <= 45; i++)
        {
            rig.At(i, Value(Contact, 1024));
        }
        Assert.Equal(16, rig.Beats.Count);
        Assert.InRange(rig.Samples.Count - before, (5 * 60) + 1, (6 * 60) + 1);
        Assert.InRange(rig.LongestStep, 25, 31);
        for (int i = 1; i < rig.Samples.Count; i++)
        {
            Assert.True(rig.Samples[i].timestamp > rig.Samples[i - 1].timestamp);
        }

        // A new session starts the grid afresh: its first beat is put at its arrival.
        rig.Protocol.Reset();
        rig.Samples.Clear();
        rig.At(100, Value(Contact, 1024));
        Assert.Equal(SensorTestKit.Wall().LocalNow(), rig.Samples[0].timestamp);
        Assert.Single(rig.Samples);
    }

    [Fact]
    public void WithoutAPulseWave_TheGoldCoherenceIsTheHeartCoherence_AndThereIsNoPulseCoherence()
    {
        var strap = new HeartRateStrap(new ManualFrameClock(), SensorTestKit.Wall());
        Assert.False(strap.HasPulseWave);
        var pacer = new FakePacer();
        var sp = new SampleProcessor(pacer, SensorTestKit.Wall());
        sp.SetOximeter(strap);
        Assert.False(sp.HasPulseWave);
        for (int i = 0; i < 200; i++)
        {
            pacer.Progress = i % 10 / 10f;
            sp.OnNewSampleReceived(new OximeterSample { isValid = true, isNewHeartBeat = true, rrInterval = 1, heartRate = 60 + (6 * MathF.Sin(i * MathF.PI / 5)) });
        }
        var last = sp.heartBeats[^1];
        Assert.True(last.coherence_pf > 50, $"heart coherence {last.coherence_pf}");
        Assert.Equal(last.coherence_pf, last.coherence_gold);
        Assert.Equal(0, last.coherence_pa);
        Assert.Equal(0, last.pulseAmplitude);
        Assert.Equal(int.MinValue, sp.aktOxiSample.coh_pa);
        Assert.Equal(int.MinValue, sp.aktOxiSample.amplitudeDelta);
    }
}
