using BenchmarkDotNet.Attributes;
using Resonanz.App;
using Resonanz.App.Pacer;
using Resonanz.App.Scenes;
using Resonanz.Core.Platform;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;

namespace Resonanz.Benchmarks;

/// <summary>
/// One frame (step and draw) of the running breathing exercise on the headless backend: the
/// growing ball, the countdown from the wall clock, the elapsed-share slider, the colour slider
/// and the panel. The wall clock follows the frame clock; an exercise that ends is started again,
/// so every frame measured is a running one. The memory column shows the per-frame allocation.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkExerciseFrame
{
    private Host host = null!;
    private NurKugel screen = null!;
    private string dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("rz-bench-").FullName;
        Host? h = null;
        var services = TestServices.Make(dir, new SteppedWallClock(new DateTime(2024, 1, 31, 14, 25, 30), () => h!.Clock.Seconds));
        h = AppSetup.CreateHost(new HeadlessBackend(1280, 720), services, SceneNames.Exercise, "de");
        host = h;
        host.FixedStep = 1.0 / 60;
        host.StepFixed();
        screen = host.Scenes.Roots.Select(r => r.GetComponent<NurKugel>()).First(n => n is not null)!;
        screen.onButtonPlayPushed();
        // One full exercise, so every countdown line has been made once.
        for (int i = 0; i < 5 * 60 * 60 + 10; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark]
    public void Frame()
    {
        if (!screen.isPlaying)
        {
            screen.onButtonPlayPushed();
        }
        host.StepFixed();
        host.Render();
    }
}
