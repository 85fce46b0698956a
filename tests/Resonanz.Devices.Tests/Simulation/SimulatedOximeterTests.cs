using Resonanz.Core.Logging;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Devices.Simulation;

namespace Resonanz.Devices.Tests.Simulation;

public class SimulatedOximeterTests
{
    private sealed record Beat(double Time, float HeartRate, int Amplitude);

    /// <summary>
    /// Feeds the stream frame by frame through the serial device model, the frame clock at each
    /// frame's time, and returns the heartbeats with their measured rate and pulse amplitude.
    /// </summary>
    private static (List<Beat> Beats, int Samples, IReadOnlyList<string> Log) Run(SimulatedOximeter sim, double seconds)
    {
        var frames = new ManualFrameClock();
        var device = new SerialBerryMed(frames, TimeProvider.System);
        var stream = sim.Generate(seconds);
        var beats = new List<Beat>();
        int samples = 0, min = int.MaxValue, max = int.MinValue;
        using var log = Log.Capture();
        for (int f = 0; f * 5 < stream.Length; f++)
        {
            frames.Set(f / 60.0);
            device.ParseData(stream[(f * 5)..((f + 1) * 5)], s =>
            {
                samples++;
                Assert.True(s.isValid);
                Assert.Equal(0, s.skippedSamples);
                if (s.isNewHeartBeat)
                {
                    beats.Add(new Beat(frames.Seconds, s.heartRate, max - min));
                    (min, max) = (int.MaxValue, int.MinValue);
                }
                (min, max) = (Math.Min(min, s.bloodVolumePulse), Math.Max(max, s.bloodVolumePulse));
            });
        }
        return (beats, samples, log.Lines);
    }

    private static double Pearson(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Count; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxy / Math.Sqrt(sxx * syy);
    }

    /// <summary>Magnitudes of bins 1..19 of a 64-value series (bin 0, the mean, counts as 0).</summary>
    private static double[] Spectrum(IReadOnlyList<double> series)
    {
        var mag = new double[20];
        for (int k = 1; k < 20; k++)
        {
            double re = 0, im = 0;
            for (int j = 0; j < 64; j++)
            {
                re += series[j] * Math.Cos(2 * Math.PI * j * k / 64);
                im -= series[j] * Math.Sin(2 * Math.PI * j * k / 64);
            }
            mag[k] = Math.Sqrt(re * re + im * im) / 64;
        }
        return mag;
    }

    /// <summary>Spectral agreement of two beat series over the last 64 beats, scaled to 0..100.</summary>
    private static double Score(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        double r = Pearson(Spectrum(a), Spectrum(b));
        return double.IsNaN(r) ? 0 : Math.Clamp(2 * (Math.Abs(r * 110) - 50), 0, 100);
    }

    /// <summary>Median of the cardiac, vascular and rate-to-amplitude scores over sliding 64-beat windows.</summary>
    private static (double Cardiac, double Vascular, double Gold) Scores(List<Beat> beats, double bpm)
    {
        var pacer = beats.Select(b => 100 * Math.Sin(2 * Math.PI * bpm / 60 * b.Time)).ToList();
        var rate = beats.Select(b => (double)(int)b.HeartRate).ToList();
        var amp = beats.Select(b => (double)b.Amplitude).ToList();
        var cardiac = new List<double>();
        var vascular = new List<double>();
        var gold = new List<double>();
        // Skip the first beats: their rate and amplitude are not measured yet.
        for (int end = 66; end <= beats.Count; end += 4)
        {
            int start = end - 64;
            cardiac.Add(Score(pacer[start..end], rate[start..end]));
            vascular.Add(Score(pacer[start..end], amp[start..end]));
            gold.Add(Score(amp[start..end], rate[start..end]));
        }
        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        return (Median(cardiac), Median(vascular), Median(gold));
    }

    [Theory]
    [InlineData(6.0, SimulatedCoherence.High)]
    [InlineData(6.0, SimulatedCoherence.Medium)]
    [InlineData(6.0, SimulatedCoherence.Low)]
    [InlineData(4.5, SimulatedCoherence.High)]
    [InlineData(7.0, SimulatedCoherence.Low)]
    public void Stream_ParsesWithoutSkipsOrFaults(double bpm, SimulatedCoherence coherence)
    {
        var sim = new SimulatedOximeter(bpm, coherence, seed: 5);

        var (beats, samples, log) = Run(sim, 300);

        // Only the first frames, before a second beat gives a rate, fail the plausibility test.
        Assert.All(log, line => Assert.Equal("Plausibility failed! Skipping sample!", line));
        Assert.InRange(log.Count, 20, 120);
        Assert.Equal(300 * 60, samples + log.Count);
        Assert.InRange(beats.Count, 300 * 60 / 60 - 30, 300 * 66 / 60 + 30);
        Assert.All(beats, b => Assert.InRange(b.HeartRate, 35, 180));
    }

    [Theory]
    [InlineData(6.0)]
    [InlineData(4.5)]
    [InlineData(8.0)]
    public void HighCoherence_HeartRateFollowsTheBreath(double bpm)
    {
        var (beats, _, _) = Run(new SimulatedOximeter(bpm, SimulatedCoherence.High, seed: 11), 240);
        var measured = beats.Skip(2).ToList();

        // The rate measured at a beat is that of the interval which began at the beat before.
        var breath = beats.Skip(1).SkipLast(1).Select(b => Math.Sin(2 * Math.PI * bpm / 60 * b.Time)).ToList();
        Assert.True(Pearson(breath, measured.Select(b => (double)b.HeartRate).ToList()) > 0.9);
        // A swing of about twice the depth of 9 beats per minute.
        Assert.InRange(measured.Max(b => b.HeartRate) - measured.Min(b => b.HeartRate), 14, 26);

        // Breath-period check without the reference: rate maxima lie one breath apart.
        var peaks = new List<double>();
        for (int i = 2; i < measured.Count - 2; i++)
        {
            if (measured[i].HeartRate >= measured.Skip(i - 2).Take(5).Max(b => b.HeartRate) && measured[i].HeartRate > 70)
            {
                if (peaks.Count == 0 || measured[i].Time - peaks[^1] > 60 / bpm / 2)
                {
                    peaks.Add(measured[i].Time);
                }
            }
        }
        double period = (peaks[^1] - peaks[0]) / (peaks.Count - 1);
        Assert.InRange(period, 60 / bpm * 0.95, 60 / bpm * 1.05);
    }

    [Fact]
    public void CoherenceSettings_GiveClearlySeparatedSpectralAgreement()
    {
        var high = Scores(Run(new SimulatedOximeter(6, SimulatedCoherence.High, seed: 3), 420).Beats, 6);
        var medium = Scores(Run(new SimulatedOximeter(6, SimulatedCoherence.Medium, seed: 3), 420).Beats, 6);
        var low = Scores(Run(new SimulatedOximeter(6, SimulatedCoherence.Low, seed: 3), 420).Beats, 6);

        Assert.True(high.Cardiac >= 95 && high.Vascular >= 90 && high.Gold >= 90, $"high {high}");
        Assert.True(low.Cardiac < 40 && low.Vascular < 40, $"low {low}");
        Assert.True(medium.Cardiac < high.Cardiac && medium.Cardiac > low.Cardiac, $"medium {medium}");
    }

    [Fact]
    public void SameSeed_SameBytes_HoweverThePullsAreCut()
    {
        var whole = new SimulatedOximeter(6, SimulatedCoherence.Medium, seed: 9).Generate(30);

        var pulled = new SimulatedOximeter(6, SimulatedCoherence.Medium, seed: 9);
        var parts = new List<byte>();
        var rng = new Random(1);
        while (parts.Count < whole.Length)
        {
            parts.AddRange(pulled.Generate(rng.NextDouble() * 0.2));
        }
        var filled = new SimulatedOximeter(6, SimulatedCoherence.Medium, seed: 9);
        var buffer = new byte[whole.Length + 3];

        Assert.Equal(30 * 60 * 5, whole.Length);
        Assert.Equal(whole, parts.Take(whole.Length));
        Assert.Equal(whole.Length, filled.Fill(buffer));
        Assert.Equal(whole, buffer[..whole.Length]);
        Assert.NotEqual(whole, new SimulatedOximeter(6, SimulatedCoherence.Medium, seed: 10).Generate(30));
        Assert.Empty(new SimulatedOximeter().Generate(-1));
        Assert.Empty(new SimulatedOximeter().Generate(double.NaN));
    }
}
