using Resonanz.Core.Sensors;
using Resonanz.Devices.Simulation;

namespace Resonanz.Devices.Tests.Simulation;

public class SimulatedStrapTests
{
    /// <summary>Each value through the parser: its contact and intervals.</summary>
    private static List<(SensorContact Contact, int Rate, ushort[] Units)> Parse(IEnumerable<byte[]> values)
    {
        var parser = new HeartRateMeasurementParser();
        var read = new List<(SensorContact, int, ushort[])>();
        foreach (var value in values)
        {
            Assert.True(parser.ParseData(value, m =>
            {
                var units = new List<ushort>();
                foreach (var rr in m.Intervals)
                {
                    units.Add(rr.Units);
                }
                read.Add((m.Contact, m.HeartRate, [.. units]));
            }), Convert.ToHexString(value));
        }
        Assert.Equal(0, parser.RefusedIntervals);
        return read;
    }

    [Theory]
    [InlineData(SimulatedCoherence.High, 66)]
    [InlineData(SimulatedCoherence.Low, 66)]
    [InlineData(SimulatedCoherence.High, 120)]
    public void ReportsOnceASecond_WithTheBeatsSinceTheLastReport(SimulatedCoherence coherence, double baseRate)
    {
        var strap = new SimulatedStrap(6, coherence, seed: 2, baseHeartRate: baseRate);

        var reports = Parse(strap.Generate(600));

        Assert.Equal(600, reports.Count);
        Assert.Equal(600, strap.Seconds);
        Assert.All(reports, r => Assert.Equal(SensorContact.Detected, r.Contact));
        Assert.All(reports, r => Assert.InRange(r.Units.Length, 0, 4));
        // The intervals cover the time: every beat but the first is reported.
        var units = reports.SelectMany(r => r.Units).ToList();
        Assert.Equal(strap.BeatCount - 1, units.Count);
        Assert.InRange(units.Sum(u => u / 1024.0), 598, 600);
        Assert.InRange(reports.Average(r => r.Rate), baseRate - 3, baseRate + 3);
    }

    [Fact]
    public void TheHeartFollowsTheBreath_WhenCoherent_AndNotWhenNot()
    {
        double Swing(SimulatedCoherence coherence)
        {
            // The intervals' correlation with the breath, over ten minutes at 6 breaths per minute.
            var strap = new SimulatedStrap(6, coherence, seed: 5);
            double t = 0, sxy = 0, sxx = 0, syy = 0;
            var units = Parse(strap.Generate(600)).SelectMany(r => r.Units).ToList();
            double mean = units.Average(u => (double)u);
            foreach (var u in units)
            {
                t += u / 1024.0;
                // The rate is highest mid-inhale: the interval is shortest then.
                double breath = -Math.Sin(2 * Math.PI * 0.1 * t);
                sxy += (u - mean) * breath;
                sxx += breath * breath;
                syy += (u - mean) * (u - mean);
            }
            return sxy / Math.Sqrt(sxx * syy);
        }

        Assert.True(Swing(SimulatedCoherence.High) > 0.8, $"high: {Swing(SimulatedCoherence.High):F2}");
        Assert.True(Swing(SimulatedCoherence.Low) < 0.4, $"low: {Swing(SimulatedCoherence.Low):F2}");
    }

    [Theory]
    [InlineData(6.0, 0.5)]
    [InlineData(5.5, 0.4)]
    [InlineData(4.5, 0.4)]
    public void WithAPacer_TheHeartRateFollowsTheLungVolume(double bpm, double inhaleShare)
    {
        // The pacer's phase runs on the strap's own time, pulled value by value as the demo does.
        var strap = new SimulatedStrap(bpm, SimulatedCoherence.High, seed: 4);
        double now = 0;
        strap.Pacer = () => new PacedBreath(true, now * bpm / 60 % 1, bpm, inhaleShare);
        var units = new List<ushort>();
        for (int frame = 0; frame < 600 * 60; frame++)
        {
            now += 1 / 60.0;
            units.AddRange(Parse(strap.Generate(1 / 60.0)).SelectMany(r => r.Units));
        }

        // Each interval against the lung volume at its middle: short intervals (a high rate) at a
        // full chest, so the correlation is strongly negative, in phase with the breath.
        double t = 0.4, sxy = 0, sxx = 0, syy = 0, mean = units.Average(u => (double)u);
        foreach (var u in units)
        {
            double seconds = u / 1024.0;
            double volume = SimulatedOximeter.BreathShape((t + seconds / 2) * bpm / 60 % 1, inhaleShare);
            t += seconds;
            sxy += (u - mean) * volume;
            sxx += volume * volume;
            syy += (u - mean) * (u - mean);
        }
        double r = sxy / Math.Sqrt(sxx * syy);
        Assert.True(r < -0.8, $"correlation of the interval with the lung volume: {r:F2}");
    }

    [Fact]
    public void WithoutContact_ReportsCarryNoIntervals_AndSaySo_ThenTheStreamGoesOn()
    {
        var strap = new SimulatedStrap(seed: 3);
        var before = Parse(strap.Generate(30));
        strap.Contact = false;
        var without = Parse(strap.Generate(8));
        strap.Contact = true;
        var after = Parse(strap.Generate(30));

        Assert.All(without, r => Assert.Equal((SensorContact.NotDetected, 0), (r.Contact, r.Units.Length)));
        Assert.All(before.Concat(after), r => Assert.Equal(SensorContact.Detected, r.Contact));
        Assert.True(after.Sum(r => r.Units.Length) > 25);
    }

    [Fact]
    public void TheSameSeed_GivesTheSameValues_InShortPullsOrOneLong()
    {
        var whole = new SimulatedStrap(seed: 11).Generate(120).Select(Convert.ToHexString).ToList();
        var pieces = new SimulatedStrap(seed: 11);
        var pulled = new List<string>();
        for (int i = 0; i < 120 * 7; i++)
        {
            pulled.AddRange(pieces.Generate(1 / 7.0).Select(Convert.ToHexString));
        }

        Assert.Equal(whole, pulled);
        Assert.NotEqual(whole, new SimulatedStrap(seed: 12).Generate(120).Select(Convert.ToHexString));
    }

    [Theory]
    // rate, contact, intervals; the value
    [InlineData(72, SensorContact.NotSupported, "", "0048")]
    [InlineData(63, SensorContact.Detected, "814 833", "163F2E034103")]
    [InlineData(300, SensorContact.NotDetected, "", "04FF")] // clamped to what a uint8 holds
    public void Measurement_IsWrittenAsAStrapWritesIt(int rate, SensorContact contact, string units, string hex)
    {
        ushort[] rr = units.Length == 0 ? [] : [.. units.Split(' ').Select(ushort.Parse)];
        Assert.Equal(hex, Convert.ToHexString(SimulatedStrap.Measurement(rate, contact, rr)));
    }
}
