using BenchmarkDotNet.Attributes;
using Resonanz.App;
using Resonanz.App.Replay;
using Resonanz.App.Scenes;
using Resonanz.App.Session;
using Resonanz.Core.Platform;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;

namespace Resonanz.Benchmarks;

/// <summary>
/// The whole live scene: a headless replay of a one-hour demo capture (216 000 frames at 60 frames/s
/// with the session files written at the end; goal ≤ 0.4 s), and one scene frame at the silver level
/// with the demo sensor connected, drawn on the headless renderer (goal ≤ 2 ms of CPU per frame).
/// </summary>
[MemoryDiagnoser]
public class BenchmarkReplay
{
    private byte[] hour = [];
    private string dataDir = "";
    private Host host = null!;

    [GlobalSetup]
    public void Setup()
    {
        hour = DemoCapture.Make(60);
        dataDir = Path.Combine(Path.GetTempPath(), "rz-bench-replay-" + Environment.ProcessId);

        Host? h = null;
        var wall = new SteppedWallClock(new DateTime(2024, 1, 31, 9, 0, 0), () => h?.Clock.Seconds ?? 0);
        var services = TestServices.Make(dataDir, wall);
        // The level stays at silver for the whole run.
        services.Settings.SetInt("Auto", 0);
        h = AppSetup.CreateHost(new HeadlessBackend(1280, 720), services, SceneNames.Main, "en");
        h.FixedStep = 1.0 / 60;
        h.StepFixed();
        h.Scenes.Find("SerialHandler")!.GetComponent<Resonanz.App.Connection.SerialHandler>()!.ConnectDemo(DemoCoherence.High);
        // Two minutes of data fill the coherence window, then the level is set to silver.
        for (int i = 0; i < 120 * 60; i++)
        {
            h.StepFixed();
        }
        services.State.Levels.SetLevel(3);
        for (int i = 0; i < 600; i++)
        {
            h.StepFixed();
            h.Render();
        }
        host = h;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Benchmark]
    public int ReplayOneHour()
    {
        var cl = Resonanz.App.CommandLine.Parse(["replay", "capture", "--protocol", "five"]);
        var result = ReplayCommand.Replay(hour, cl, new DataFolders(dataDir, dataDir));
        return result.HeartBeats;
    }

    [Benchmark]
    public void SilverFrame()
    {
        host.StepFixed();
        host.Render();
    }
}
