using BenchmarkDotNet.Attributes;
using Resonanz.App.Display;
using Resonanz.App.Session;
using Resonanz.Core.Recording;
using Resonanz.Core.Sensors;
using Resonanz.Core.Signal;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.Benchmarks;

/// <summary>
/// Frames at the silver level on the headless backend: the silver display draws every 0.05 s
/// (every third frame at 60 fps) and its nine plots rebuild every frame. <see cref="Frames"/> runs
/// three frames per operation, so its figures are per frame, one draw included; <see cref="Draw"/>
/// is one draw alone.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkLevelDisplays
{
    private sealed class Pacer : IPacerProgress
    {
        public float GetAnimationProgress() => 0.3f;
    }

    private Host host = null!;
    private DisplaySilver silver = null!;
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("rz-bench-").FullName;
        host = new Host(new HeadlessBackend(1280, 720), TimeProvider.System) { FixedStep = 1.0 / 60 };
        new DisplayTexts().Register(host.Localization);
        var canvas = UIBuilder.Canvas(host);
        var level = UIBuilder.Object(canvas, "Level3");
        var sp = new SampleProcessor(new Pacer(), TimeProvider.System);
        var state = new Resonanz.App.AppState(new Resonanz.Core.Settings.InMemorySettingsStore());
        state.Levels.aktLevel = 3;
        silver = DisplaySilver.Create(level, new Resonanz.Core.Session.SessionSnapshot(sp), new GameObject(host, "Kugel"), state);
        sp.OnNewSampleReceived(new OximeterSample { isValid = true, isNewHeartBeat = true, heartRate = 66, rrInterval = 0.9f, bloodVolumePulse = 70 });
        sp.aktHeartBeat.coherence_pf = 55;
        sp.aktHeartBeat.coherence_pa = 45;
        // Past the first draw and the first allocations of the plot buffers.
        for (int i = 0; i < 120; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Directory.Delete(folder, true);
    }

    private void Step()
    {
        host.StepFixed();
        host.Render();
    }

    [Benchmark(OperationsPerInvoke = 3)]
    public void Frames()
    {
        Step();
        Step();
        Step();
    }

    [Benchmark]
    public void Draw() => silver.Draw();
}
