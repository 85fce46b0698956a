using Resonanz.Core.Signal;

namespace Resonanz.Core.Tests.Signal;

public class CoherenceTests
{
    [Theory]
    [InlineData(0.5, 10f)]
    [InlineData(-0.95, 100f)] // 109 clamped
    [InlineData(0.3, 0f)]     // negative before clamping
    [InlineData(50.0 / 110, 0f)]
    [InlineData(100.0 / 110, 100f)]
    [InlineData(0.7, 54f)]
    [InlineData(-0.7, 54f)]
    [InlineData(1.0, 100f)]
    public void Correlation_IsScaledToCoherence(double r, float expected)
    {
        Assert.Equal(expected, CoherenceWindow.ScaleCorrelation(r), 1e-4f);
    }

    [Fact]
    public void NaNCorrelation_StaysNaN()
    {
        Assert.True(float.IsNaN(CoherenceWindow.ScaleCorrelation(double.NaN)));
    }

    [Theory]
    // level, cardiac, vascular, amplitude-to-heart-rate, gold
    [InlineData(1, 90f, 70f, 30f, 80)]     // mean below the gold level
    [InlineData(3, 81.5f, 80.5f, 42.7f, 42)] // both above 80: the agreement
    [InlineData(2, 80f, 100f, 5f, 90)]     // 80 is not above 80: mean
    [InlineData(3, 80.5f, 81f, 12f, 12)]
    [InlineData(1, 45.5f, 0f, 99f, 22)]    // mean truncated
    [InlineData(4, 10f, 20f, 55.9f, 55)]   // gold level: always the agreement
    [InlineData(4, float.NaN, 20f, float.NaN, 0)]
    [InlineData(1, float.NaN, 90f, 99f, 0)] // mean with NaN
    [InlineData(0, 100f, 100f, 33f, 33)]
    public void Gold_ByLevel(int level, float cPf, float cPa, float cG, int expected)
    {
        Assert.Equal(expected, CoherenceWindow.GoldCoherence(level, cPf, cPa, cG));
    }

    private static ProcessorFixture Window(Func<int, int> sin, Func<int, int> pf, Func<int, int> pa, int level)
    {
        var f = new ProcessorFixture();
        for (int i = 0; i < 64; i++)
        {
            f.P.Window.Pacer[i] = sin(i);
            f.P.Window.Rates[i] = pf(i);
            f.P.Window.Amplitudes[i] = pa(i);
        }
        f.P.anzHeartBeatsOK = 64;
        f.P.aktLevel = level;
        f.P.CalcKohFFT();
        return f;
    }

    private static int Wave(int i, int cycles, double amp, double offset) =>
        (int)(offset + amp * Math.Sin(2 * Math.PI * cycles * i / 64.0));

    [Fact]
    public void FewerThan64Heartbeats_GiveZero_AndLeaveTheSpectra()
    {
        var f = new ProcessorFixture();
        f.P.Window.RateSpectrum[3] = 7;
        f.P.anzHeartBeatsOK = 63;
        f.P.CalcKohFFT();
        Assert.Equal(0, f.P.aktHeartBeat.coherence_pf + f.P.aktHeartBeat.coherence_pa + f.P.aktHeartBeat.coherence_gold);
        Assert.Equal(7, f.P.Window.RateSpectrum[3]);
    }

    [Fact]
    public void HeartFollowingThePacer_IsFullCardiacCoherence_PhaseAndMeanDoNotMatter()
    {
        var f = Window(i => Wave(i, 6, 100, 0), i => Wave(i + 5, 6, 8, 70), i => (i * 37) % 11 + 40, level: 2);
        var hb = f.P.aktHeartBeat;
        Assert.Equal(100, hb.coherence_pf);
        Assert.InRange(hb.coherence_pa, 0, 30);
        Assert.Equal((hb.coherence_pf + hb.coherence_pa) / 2, hb.coherence_gold);
        Assert.All(new[] { f.P.Window.PacerSpectrum, f.P.Window.RateSpectrum, f.P.Window.AmplitudeSpectrum }, a => Assert.Equal(0.0, a[0]));
        Assert.Equal(50, f.P.Window.PacerSpectrum[6], 0.5); // amplitude 100 splits into two lines of 50 after the 1/64
    }

    [Fact]
    public void BothFollowingThePacer_GiveGoldFromTheirAgreement()
    {
        var f = Window(i => Wave(i, 5, 100, 0), i => Wave(i, 5, 8, 70), i => Wave(i + 3, 5, 20, 60), level: 3);
        var hb = f.P.aktHeartBeat;
        Assert.Equal(100, hb.coherence_pf);
        Assert.Equal(100, hb.coherence_pa);
        Assert.Equal(100, hb.coherence_gold);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ConstantHeartRate_GivesZeroCardiacAndGold_AtEveryLevel(int level)
    {
        var f = Window(i => Wave(i, 6, 100, 0), _ => 70, i => Wave(i, 6, 20, 60), level);
        var hb = f.P.aktHeartBeat;
        Assert.All(f.P.Window.RateSpectrum, v => Assert.Equal(0.0, v, 1e-12));
        Assert.Equal(0, hb.coherence_pf);
        Assert.Equal(100, hb.coherence_pa);
        Assert.Equal(0, hb.coherence_gold); // NaN cardiac value: no agreement at level 4, no mean below it
    }
}
