using BenchmarkDotNet.Attributes;
using Resonanz.Core.Signal;

namespace Resonanz.Benchmarks;

/// <summary>
/// Smoothing of a plotted recording: period 200 over 12 000 values (the viewer's case; the level
/// displays use period 28 over 900). Goal: at most 50 µs per call.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkMovingAverage
{
    private float[] source = [];
    private float[] destination = [];

    [Params(28, 200)]
    public int Period { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(42);
        source = new float[12000];
        destination = new float[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            // A pulse wave around the five-byte range with noise.
            source[i] = (float)(64 + 50 * Math.Sin(i * 2 * Math.PI / 50) + rng.NextDouble() * 5);
        }
    }

    [Benchmark]
    public float[] MovingAverage() => FFTUtil.MovingAverage(Period, source);

    /// <summary>Into a buffer the caller keeps, as a live display does on every draw: no allocation.</summary>
    [Benchmark]
    public float[] MovingAverageIntoBuffer()
    {
        FFTUtil.MovingAverage(Period, source, destination);
        return destination;
    }
}
