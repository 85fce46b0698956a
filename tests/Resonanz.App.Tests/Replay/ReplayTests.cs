using Resonanz.App.Replay;

using Resonanz.App.Tests.Session;

namespace Resonanz.App.Tests.Replay;

[Collection(MainSceneCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rz-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string WriteCapture(double minutes, DemoCoherence coherence = DemoCoherence.High)
    {
        var path = Path.Combine(dir, $"capture-{coherence}-{minutes}.bin");
        File.WriteAllBytes(path, DemoCapture.Make(minutes, 6, coherence));
        return path;
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var cl = CommandLine.Parse(args);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = cl.Error is null ? ReplayCommand.Run(cl, o, e) : ReplayCommand.Run(cl, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void HighCoherenceCaptureReachesGoldAndWritesTheThreeFiles()
    {
        var capture = WriteCapture(9);
        var data = Path.Combine(dir, "data-dir");
        var (code, output, err) = Run("replay", capture, "--protocol", "five", "--data-dir", data);
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.EndsWith(Path.Combine("data", "BB_20240131_143430.bb1"), lines[0]);
        Assert.EndsWith(".bb2", lines[1]);
        Assert.EndsWith(".bb3", lines[2]);
        Assert.All(lines.Take(3), p => Assert.True(File.Exists(p), p));
        Assert.True(lines[3].Contains("highest level 4 (gold)"), lines[3] + "\n" + File.ReadAllText(lines[2]));
    }
}
