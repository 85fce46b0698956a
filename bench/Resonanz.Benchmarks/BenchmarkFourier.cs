using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Resonanz.Core.Signal;

namespace Resonanz.Benchmarks;

/// <summary>
/// The coherence computation's transforms against FftSharp on the same input: one forward 64-point
/// transform of a heart-rate series, and the three magnitude spectra (20 entries each, scaled by 1/64)
/// of the pacer, heart-rate and amplitude series that every heartbeat needs. Ours is each group's
/// baseline, so FftSharp's Ratio is how many times our time it takes. Goal: ours at least as fast.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BenchmarkFourier
{
    private const int N = SampleProcessor.minHeartBeats;
    private const int Kept = SampleProcessor.CorrelationsSamples;

    // The coherence window of a calm session at six breaths per minute: pacer, heart rate, amplitude.
    private readonly int[] sin = new int[N];
    private readonly int[] pf = new int[N];
    private readonly int[] pa = new int[N];

    private readonly double[] re = new double[N];
    private readonly double[] im = new double[N];
    private readonly Complex[] buffer = new Complex[N];
    private readonly TransformBatch batch = new();
    private readonly double[] mSin = new double[Kept], mPf = new double[Kept], mPa = new double[Kept];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(11);
        for (int i = 0; i < N; i++)
        {
            // About eight beats per breath.
            double breath = Math.Sin(2 * Math.PI * i / 8.3);
            sin[i] = (int)(100 * Math.Sin((2 * Math.PI * i / 8.3) - 1));
            pf[i] = (int)(68 + (6 * breath) + rng.Next(-2, 3));
            pa[i] = (int)(40 + (12 * breath) + rng.Next(-3, 4));
        }

        // Same input, same output: both give the same spectrum (to rounding) before anything is timed.
        OursThreeSpectra();
        var ours = (double[])mPf.Clone();
        FftSharpThreeSpectra();
        for (int k = 0; k < Kept; k++)
        {
            if (Math.Abs(ours[k] - mPf[k]) > 1e-9 * Math.Max(1, ours[k]))
            {
                throw new InvalidOperationException($"spectra differ at {k}: {ours[k]} vs {mPf[k]}");
            }
        }
    }

    [Benchmark, BenchmarkCategory("64-point transform")]
    public double FftSharpTransform()
    {
        for (int i = 0; i < N; i++)
        {
            buffer[i] = new Complex(pf[i], 0);
        }
        FftSharp.FFT.Forward(buffer);
        return buffer[1].Real;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("64-point transform")]
    public double OursTransform()
    {
        for (int i = 0; i < N; i++)
        {
            re[i] = pf[i];
            im[i] = 0;
        }
        ComplexClass.FFT(1, 6, re, im);
        return re[1];
    }

    [Benchmark, BenchmarkCategory("Three spectra per heartbeat")]
    public double FftSharpThreeSpectra()
    {
        Spectrum(sin, mSin);
        Spectrum(pf, mPf);
        Spectrum(pa, mPa);
        return mSin[1] + mPf[1] + mPa[1];
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Three spectra per heartbeat")]
    public double OursThreeSpectra()
    {
        batch.Magnitudes(sin, pf, pa, mSin, mPf, mPa);
        return mSin[1] + mPf[1] + mPa[1];
    }

    // FftSharp's unscaled forward transform, magnitudes scaled by 1/64 as the coherence uses them.
    private void Spectrum(int[] series, double[] magnitudes)
    {
        for (int i = 0; i < N; i++)
        {
            buffer[i] = new Complex(series[i], 0);
        }
        FftSharp.FFT.Forward(buffer);
        for (int k = 0; k < Kept; k++)
        {
            magnitudes[k] = buffer[k].Magnitude / N;
        }
    }
}
