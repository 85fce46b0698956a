using BenchmarkDotNet.Attributes;
using Resonanz.App.Review;
using Resonanz.Core.Hrv;
using Resonanz.Core.Recording;

namespace Resonanz.Benchmarks;

/// <summary>
/// <c>analyse FILE --json</c> of a one-hour recording (216 000 samples, about 4 000 beats, 1 % of them
/// missed): the file read, the beats taken out, corrected and measured, the JSON written. The goal is
/// under a second.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkAnalyse
{
    private string dir = "";
    private App.CommandLine command = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("rz-bench-analyse-").FullName;
        var random = new Random(1);
        var rr = new List<double>();
        double t = 0;
        while (t < 3600)
        {
            double v = 880 + 70 * Math.Sin(2 * Math.PI * 0.1 * t) + 10 * (random.NextDouble() - 0.5);
            if (random.NextDouble() < 0.01)
            {
                v *= 2;
            }
            rr.Add(v);
            t += v / 1000;
        }
        string path = Path.Combine(dir, "BB_20240131_152530.bb1");
        using (var file = File.Create(path))
        {
            RecordingWriter.Write(file, RecordingBeats.ToSamples(rr, new DateTime(2024, 1, 31, 14, 25, 30, DateTimeKind.Local)));
        }
        command = App.CommandLine.Parse(["analyse", path, "--json"]);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark]
    public int AnalyseOneHourJson()
    {
        using var output = new StringWriter();
        int code = AnalyseCommand.Run(command, output, TextWriter.Null);
        return code + output.GetStringBuilder().Length;
    }
}
