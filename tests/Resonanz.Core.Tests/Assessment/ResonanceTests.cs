using Resonanz.Core.Assessment;

namespace Resonanz.Core.Tests.Assessment;

public sealed class ResonanceTests
{
    private static (double T, double V)[] Sampled(double seconds, double step, Func<double, double> f) =>
        [.. Enumerable.Range(0, (int)(seconds / step) + 1).Select(i => (i * step, f(i * step)))];

    [Theory]
    [InlineData(5.0, 10.0, 10.0)] // ±5 beats per minute over a 10 s breath: 10 from peak to trough
    [InlineData(2.5, 12.0, 5.0)]
    [InlineData(0.0, 10.0, 0.0)]
    public void SwingPerBreath_IsPeakToTroughOfEachWholeBreath(double amplitude, double breathSeconds, double expected)
    {
        var beats = Sampled(6 * breathSeconds, 0.05, t => 66 + amplitude * Math.Sin(2 * Math.PI * t / breathSeconds));
        Assert.Equal(expected, Resonance.SwingPerBreath(beats, breathSeconds), 0.05);
    }

    [Fact]
    public void SwingPerBreath_CountsOnlyWholeBreathsWithTwoBeats()
    {
        // Two breaths of 10 s: 60..70 in the first, one beat only in the second; the last 5 s are not a whole breath.
        (double, double)[] beats = [(0, 60), (5, 70), (10, 65), (25, 90)];
        Assert.Equal(10, Resonance.SwingPerBreath(beats, 10));
        Assert.Equal(0, Resonance.SwingPerBreath([(0, 60)], 10));
    }

    [Theory]
    [InlineData(0.10, 50.0, 1250.0)] // inside the band: A²/2
    [InlineData(0.05, 30.0, 450.0)]
    [InlineData(0.30, 50.0, 0.0)] // outside the band
    [InlineData(0.10, 0.0, 0.0)]
    public void BandPower_OfASineOfKnownAmplitude(double hz, double amplitudeMs, double expected)
    {
        // Beats every 0.8 s whose intervals follow the sine (300 s: whole periods, fine bins).
        var beats = Sampled(300, 0.8, t => (1000 + amplitudeMs * Math.Sin(2 * Math.PI * hz * t)) / 1000);
        Assert.Equal(expected, Resonance.BandPower(beats), Math.Max(10, expected * 0.05));
    }

    [Theory]
    [InlineData(45.0)]
    [InlineData(-30.0)]
    [InlineData(0.0)]
    [InlineData(170.0)]
    public void PhaseLag_OfTwoKnownSines(double lag)
    {
        const double hz = 0.1, fs = 4;
        var t = Enumerable.Range(0, 1200).Select(i => i / fs).ToArray();
        var pacer = t.Select(x => Math.Sin(2 * Math.PI * hz * x)).ToArray();
        var rate = t.Select(x => 66 + 5 * Math.Sin(2 * Math.PI * hz * x - lag * Math.PI / 180)).ToArray();
        Assert.Equal(lag, Resonance.PhaseLagDegrees(pacer, rate, fs, hz), 0.5);
    }

    [Theory]
    [InlineData(new[] { 6.5, 6.0, 5.5, 5.0, 4.5 }, new[] { 8.0, 10.0, 14.0, 11.0, 7.0 }, new[] { 900.0, 1200.0, 2000.0, 1500.0, 800.0 }, 2)]
    [InlineData(new[] { 6.5, 6.0, 5.5 }, new[] { 10.0, 10.0, 5.0 }, new[] { 100.0, 100.0, 50.0 }, 0)] // a tie: the higher rate
    [InlineData(new[] { 6.0, 5.0 }, new[] { 12.0, 8.0 }, new[] { 500.0, 1000.0 }, 1)] // 0.67 + 1 beats 1 + 0.5
    [InlineData(new[] { 6.0, 5.0 }, new[] { 0.0, 0.0 }, new[] { 0.0, 0.0 }, 0)] // nothing measured: the higher rate
    public void BestBlock_LargestSwingAndPowerTogether_TiesToTheHigherRate(double[] rates, double[] swings, double[] powers, int best)
    {
        var blocks = rates.Select((r, i) => (r, swings[i], powers[i])).ToList();
        Assert.Equal(best, Resonance.BestBlock(blocks));
        Assert.Equal(-1, Resonance.BestBlock([]));
    }
}
