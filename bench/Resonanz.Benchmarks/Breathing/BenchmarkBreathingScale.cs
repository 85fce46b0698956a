using BenchmarkDotNet.Attributes;
using Resonanz.Core.Breathing;
using Resonanz.Core.Platform;

namespace Resonanz.Benchmarks.Breathing;

/// <summary>The per-frame work of the pacer: one scale and one progress over a 60 fps run (must not allocate).</summary>
[MemoryDiagnoser]
public class BenchmarkBreathingScale
{
    private readonly ManualFrameClock clock = new();
    private BreathingSessionController run = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        run = new BreathingSessionController(6, clock);
        run.StartSession();
    }

    [Benchmark]
    public float ScaleAndProgress()
    {
        clock.Set(++frame / 60.0);
        return run.GetScale() + run.GetAnimationProgress();
    }
}
