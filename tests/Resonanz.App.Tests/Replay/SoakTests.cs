using Resonanz.App.Connection;
using Resonanz.App.Replay;
using Resonanz.App.Scenes;
using Resonanz.App.Session;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;
using Xunit.Abstractions;

namespace Resonanz.App.Tests.Replay;

/// <summary>
/// Eight hours of a session through the headless live scene: what the app holds grows with the
/// samples it keeps and with nothing else.
/// </summary>
[Collection(HeapMeasurements.Name)]
public sealed class SoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rz-soak-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void EightHours_HoldNoMoreThanOneAndAHalfTimesTheSamplesOwnSize()
    {
        const int hours = 8;
        var capture = DemoCapture.Make(hours * 60.0);

        // What one sample record takes on the heap.
        long before = Heap();
        var probe = new OximeterSample[100_000];
        for (int i = 0; i < probe.Length; i++)
        {
            probe[i] = new OximeterSample();
        }
        long perSample = (Heap() - before - 8L * probe.Length) / probe.Length;
        GC.KeepAlive(probe);
        probe = null;

        Host? host = null;
        var wall = new SteppedWallClock(new DateTime(2024, 1, 31, 8, 0, 0), () => host?.Clock.Seconds ?? 0);
        var basic = TestServices.Make(dir, wall);
        host = AppSetup.CreateHost(new HeadlessBackend(1280, 720), basic, SceneNames.Main, "en");
        host.FixedStep = 1.0 / 60;
        host.StepFixed();
        var handler = host.Scenes.Find("SerialHandler")!.GetComponent<SerialHandler>()!;
        var main = host.Scenes.Find("Main")!.GetComponent<Main>()!;
        handler.ConnectToModel(handler.serialDevice);
        var sp = main.sampleProcessor;

        long baseline = Heap();
        var frame = new byte[5];
        var atHour = new List<(int Samples, long Heap)>();
        for (int at = 0, f = 0; at < capture.Length; at += 5, f++)
        {
            capture.AsSpan(at, 5).CopyTo(frame);
            handler.OnSerialDataReceived(frame);
            host.StepFixed();
            if (f % (3600 * 60) == 3600 * 60 - 1)
            {
                atHour.Add((sp.oximeterSamples.Count, Heap() - baseline));
            }
        }
        int samples = sp.oximeterSamples.Count;
        long held = Heap() - baseline;
        double ratio = held / (double)(samples * perSample);
        output.WriteLine($"{samples} samples of {perSample} B: {held / 1e6:0.0} MB held, {ratio:0.00}x their own size");
        foreach (var (s, h) in atHour)
        {
            output.WriteLine($"  {s} samples: {h / 1e6:0.0} MB, {(double)h / s:0} B per sample");
        }
        Assert.True(samples > hours * 3600 * 55, samples.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(ratio <= 1.5, $"{ratio:0.00}x");
        // Per sample held, hour by hour: no growth beyond the samples (the list's doubling aside).
        var perHour = atHour.Select(a => (double)a.Heap / a.Samples).ToList();
        Assert.True(perHour[^1] <= perHour[1] * 1.3 + 16, string.Join(", ", perHour.Select(p => p.ToString("0", System.Globalization.CultureInfo.InvariantCulture))));
        main.OnDisconnectButtonPushed();
    }
}
