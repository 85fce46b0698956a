using Resonanz.App.Review;
using Resonanz.Core.Recording;
using Resonanz.Core.Review;

namespace Resonanz.App.Tests.Review;

public sealed class ExportCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rz-export-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = ExportCommand.Run(CommandLine.Parse(args), output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string Recording(int count)
    {
        string path = Path.Combine(dir, "BB_20240305_081500.bb1");
        using var file = File.Create(path);
        RecordingWriter.Write(file, ReviewSamples.Make(count));
        return path;
    }

    [Fact]
    public void AGoodRecordingIsWrittenWholeBesideIt()
    {
        string recording = Recording(2500);
        var (code, output, error) = Run("export", recording);
        Assert.Equal(ExportCommand.Ok, code);
        Assert.Equal("", error);
        string csv = Path.Combine(dir, "BB_20240305_081500.csv");
        Assert.Equal($"Exported 2500 samples to {csv}\n", output.ReplaceLineEndings("\n"));
        Assert.Equal(SampleCsv.ToText(ReviewSamples.Make(2500), 0, 2500), File.ReadAllText(csv));
    }

    [Fact]
    public void OutNamesTheCsvFile()
    {
        string target = Path.Combine(dir, "elsewhere.csv");
        var (code, _, _) = Run("export", Recording(10), "--out", target);
        Assert.Equal(ExportCommand.Ok, code);
        Assert.Equal(11, File.ReadAllLines(target).Length);
        Assert.False(File.Exists(Path.Combine(dir, "BB_20240305_081500.csv")));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void AFileThatIsNotARecordingExitsWith2AndSaysSo(string kind)
    {
        string path = Path.Combine(dir, "BB_20240305_081500.bb1");
        if (kind == "text")
        {
            File.WriteAllText(path, "timestamp,heartRate\n");
        }
        else if (kind == "truncated")
        {
            File.WriteAllBytes(path, File.ReadAllBytes(Recording(500))[..300]);
        }
        var (code, output, error) = Run("export", path);
        Assert.Equal(ExportCommand.BadInput, code);
        Assert.Equal("", output);
        Assert.StartsWith($"resonanz: '{path}' is not a recording: ", error, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(dir, "*.csv"));
    }

    [Fact]
    public void ACsvThatCannotBeWrittenExitsWith1()
    {
        var (code, _, error) = Run("export", Recording(10), "--out", Path.Combine(dir, "no-such-folder", "x.csv"));
        Assert.Equal(ExportCommand.WriteFailed, code);
        Assert.StartsWith("resonanz: cannot write ", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("export")]
    [InlineData("export", "--out", "x.csv")]
    [InlineData("export", "a.bb1", "--out")]
    [InlineData("export", "a.bb1", "--screenshot", "x.png")]
    [InlineData("--out", "x.csv")]
    [InlineData("--open")]
    public void BadExportArgumentsGiveAnErrorText(params string[] args)
    {
        var c = CommandLine.Parse(args);
        Assert.False(string.IsNullOrWhiteSpace(c.Error));
        Assert.Equal(ExportCommand.BadInput, ExportCommand.Run(c, TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void TheCommandLineCarriesTheExportAndTheOpenOption()
    {
        var e = CommandLine.Parse(["export", "a.bb1", "--out", "b.csv"]);
        Assert.Equal((RunMode.Export, "a.bb1", "b.csv"), (e.Mode, e.RecordingPath, e.OutPath));
        var w = CommandLine.Parse(["--scene", "viewer", "--open", "a.bb1"]);
        Assert.Equal((RunMode.Window, "viewer", "a.bb1"), (w.Mode, w.Scene, w.OpenRecording));
        Assert.Contains("export FILE.bb1", Program.Usage, StringComparison.Ordinal);
        Assert.Contains("viewer", Program.Usage, StringComparison.Ordinal);
    }
}
