using Resonanz.App;
using Resonanz.App.Review;
using Resonanz.App.Scenes;
using Resonanz.Core.Sensors;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;

namespace Resonanz.Benchmarks;

/// <summary>The review scene on the headless backend over a temporary data folder, and the recordings its benchmarks load.</summary>
internal sealed class ViewerBench : IDisposable
{
    public ViewerBench()
    {
        Folder = Directory.CreateTempSubdirectory("rz-bench-viewer-").FullName;
        Host = AppSetup.CreateHost(new HeadlessBackend(1280, 720), TestServices.Make(Folder), SceneNames.Viewer);
        Host.FixedStep = 1.0 / 60;
        Host.StepFixed();
        Canvas = Host.Scenes.Find("Review")!.GetComponent<RecordingsCanvas>()!;
    }

    public string Folder { get; }
    public Host Host { get; }
    public RecordingsCanvas Canvas { get; }

    /// <summary>
    /// A session of <paramref name="count"/> samples at 60 Hz written to the data folder: a heartbeat
    /// about every 0.9 s with a rate swinging with a 10 s breath, a pacer wave and slowly rising coherence.
    /// </summary>
    public string WriteRecording(int count)
    {
        var start = new DateTime(2024, 3, 5, 8, 15, 0, DateTimeKind.Local);
        var samples = new List<OximeterSample>(count);
        double nextBeat = 0.8;
        float rate = 66;
        for (int i = 0; i < count; i++)
        {
            double t = i / 60.0;
            bool beat = t >= nextBeat;
            if (beat)
            {
                rate = (float)(66 + 6 * Math.Sin(2 * Math.PI * t / 10 - 1));
                nextBeat += 60 / rate;
            }
            int coherence = (int)Math.Clamp(20 + t / 30, 0, 100);
            samples.Add(new OximeterSample
            {
                timestamp = start.AddTicks(i * 166_667L),
                isValid = true,
                isNewHeartBeat = beat,
                bloodVolumePulse = (int)(64 + 50 * Math.Sin(2 * Math.PI * t * rate / 60)),
                amplitudeDelta = (int)(40 + 8 * Math.Sin(2 * Math.PI * t / 10)),
                rrInterval = 60 / rate,
                heartRate = rate,
                akt_sin = (int)(Math.Sin(2 * Math.PI * t / 10 - 1) * 100),
                coh_pf = coherence,
                coh_pa = coherence / 2,
                coh_gold = coherence * 3 / 4,
            });
        }
        string folder = Path.Combine(Folder, "data");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "BB_20240305_081500.bb1");
        using var file = File.Create(path);
        Core.Recording.RecordingWriter.Write(file, samples);
        return path;
    }

    /// <summary>Loads <paramref name="path"/> as a row's load button does and steps the frame that shows it.</summary>
    public void Load(string path)
    {
        Canvas.LoadRecording(path);
        Canvas.LoadTask!.GetAwaiter().GetResult();
        Host.StepFixed();
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
