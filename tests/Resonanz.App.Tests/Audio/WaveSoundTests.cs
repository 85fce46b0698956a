using Resonanz.App.Audio;

namespace Resonanz.App.Tests.Audio;

public class WaveSoundTests
{
    private static readonly short[] loop = WaveSound.Generate();

    [Fact]
    public void Loop_HasItsLength_AndStaysSoftBelowFullScale()
    {
        Assert.Equal(WaveSound.SampleRate * WaveSound.LoopSeconds, loop.Length);
        int peak = loop.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 0.3 * short.MaxValue, 0.5 * short.MaxValue);
        Assert.InRange(Math.Abs(loop.Average(s => (double)s)), 0, 0.01 * short.MaxValue);
    }

    [Fact]
    public void Loop_SwellsSlowly()
    {
        // RMS over half-second windows: the waves rise and fall, the troughs never go silent.
        int w = WaveSound.SampleRate / 2;
        var rms = Enumerable.Range(0, loop.Length / w)
            .Select(k => Math.Sqrt(loop.Skip(k * w).Take(w).Average(s => (double)s * s)))
            .ToArray();
        Assert.True(rms.Max() > 3 * rms.Min(), $"swell too flat: {rms.Min():F0}..{rms.Max():F0}");
        Assert.True(rms.Min() > 0.005 * short.MaxValue);
    }

    [Fact]
    public void LoopSeam_IsNoBiggerAStepThanItsNeighbourhood()
    {
        int n = loop.Length;
        int seam = Math.Abs(loop[0] - loop[n - 1]);
        int around = 0;
        for (int i = 0; i < 2000; i++)
        {
            around = Math.Max(around, Math.Abs(loop[i + 1] - loop[i]));
            around = Math.Max(around, Math.Abs(loop[n - 1 - i] - loop[n - 2 - i]));
        }
        Assert.True(seam <= around, $"seam step {seam} > largest step near it {around}");
        // A smooth seam also has no kink: the slope carries across.
        int slopeChange = Math.Abs((loop[0] - loop[n - 1]) - (loop[n - 1] - loop[n - 2]));
        Assert.True(slopeChange <= 2 * around);
    }

    [Fact]
    public void SameSeed_SameSamples_OtherSeed_OtherSamples()
    {
        Assert.Equal(loop, WaveSound.Generate());
        var other = WaveSound.Generate(seed: 1);
        Assert.Equal(loop.Length, other.Length);
        Assert.NotEqual(loop, other);
        Assert.Equal(8 * 16000, WaveSound.Generate(seed: 1, sampleRate: 16000, seconds: 8).Length);
    }
}
