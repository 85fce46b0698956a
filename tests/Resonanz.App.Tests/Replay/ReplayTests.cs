using Resonanz.App.Replay;

using Resonanz.App.Tests.LiveSession;

namespace Resonanz.App.Tests.Replay;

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
        int code = ReplayCommand.Run(cl, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void AnOversizeCapture_IsRefusedBeforeItIsRead()
    {
        // Sparse: a byte over the cap, taking no room on the disk.
        string capture = Path.Combine(dir, "huge.bin");
        using (var f = new FileStream(capture, FileMode.Create))
        {
            f.SetLength(ReplayCommand.MaxCaptureBytes + 1);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (code, _, err) = Run("replay", capture, "--protocol", "five", "--data-dir", Path.Combine(dir, "d"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(ReplayCommand.BadInput, code);
        Assert.Contains("larger than", err, StringComparison.Ordinal);
        Assert.InRange(allocated, 0, 4 << 20);
    }

    [Fact]
    public void AJournalLeftInTheDataFolder_IsRecoveredAndSaidSo()
    {
        var data = Path.Combine(dir, "data-dir");
        var start = new DateTime(2024, 1, 30, 7, 0, 0, DateTimeKind.Local);
        var samples = Enumerable.Range(0, 2500).Select(i => new Core.Sensors.OximeterSample { timestamp = start.AddMilliseconds(20 * i), isValid = true, heartRate = 60 }).ToList();
        Assert.NotNull(Core.Recording.SessionJournal.WriteWhole(data, start, samples, []));
        var (code, output, err) = Run("replay", WriteCapture(0.5), "--protocol", "five", "--data-dir", data);
        Assert.True(code == 0, err);
        Assert.Contains("resonanz: recovered the session of 20240130_070000 from its journal (2500 samples), saved as BB_20240130_070049", err, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "data", "BB_20240130_070049.bb1")));
        Assert.DoesNotContain("BB_20240130_070049", output, StringComparison.Ordinal);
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

    [Fact]
    public void SameCaptureAndOptionsGiveTheSameFilesByteForByte()
    {
        var capture = WriteCapture(3, DemoCoherence.Medium);
        var a = Run("replay", capture, "--protocol", "five", "--fps", "50", "--chunk", "7", "--data-dir", Path.Combine(dir, "a"));
        var b = Run("replay", capture, "--protocol", "five", "--fps", "50", "--chunk", "7", "--data-dir", Path.Combine(dir, "b"));
        Assert.Equal(0, a.Code);
        Assert.Equal(0, b.Code);
        var filesA = a.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)[..^1];
        var filesB = b.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)[..^1];
        Assert.Equal(3, filesA.Length);
        Assert.Equal(filesA.Select(Path.GetFileName), filesB.Select(Path.GetFileName));
        for (int i = 0; i < filesA.Length; i++)
        {
            Assert.Equal(File.ReadAllBytes(filesA[i]), File.ReadAllBytes(filesB[i]));
        }
        Assert.Equal(a.Out.Split('\n')[^2], b.Out.Split('\n')[^2]);
    }

    [Fact]
    public void TwelveByteCaptureIsReplayedThroughItsModel()
    {
        // No twelve-byte packets in a five-byte stream: nothing valid arrives, nothing is written.
        var capture = WriteCapture(0.5);
        var r = Run("replay", capture, "--protocol", "twelve", "--data-dir", Path.Combine(dir, "t"));
        Assert.Equal(0, r.Code);
        Assert.Contains("0 heartbeats", r.Out);
    }

    [Theory]
    [InlineData("--protocol", "seven")]
    [InlineData("--protocol", "five", "--fps", "0")]
    [InlineData("--protocol", "five", "--chunk", "-3")]
    [InlineData("--protocol", "five", "--bpm", "abc")]
    [InlineData("--protocol", "five", "--start", "yesterday")]
    [InlineData("--protocol", "five", "--frobnicate")]
    [InlineData("--bpm", "6")]
    public void BadOptionsExitWithTwoAndAMessage(params string[] options)
    {
        var capture = WriteCapture(0.1);
        var (code, output, err) = Run(["replay", capture, .. options]);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("resonanz: ", err);
    }

    [Fact]
    public void MissingOrEmptyCaptureExitsWithTwo()
    {
        var missing = Run("replay", Path.Combine(dir, "nope.bin"), "--protocol", "five");
        Assert.Equal(2, missing.Code);
        Assert.Contains("cannot read the capture", missing.Err);
        var empty = Path.Combine(dir, "empty.bin");
        File.WriteAllBytes(empty, []);
        var e = Run("replay", empty, "--protocol", "five");
        Assert.Equal(2, e.Code);
        Assert.Contains("is empty", e.Err);
    }

    // The raw recording cannot be written (its folder is a file): the other files are, and the
    // replay says what was not and ends with an error instead of a summary alone.
    [Fact]
    public void AFileThatCannotBeWritten_EndsTheReplayWithAnErrorAndTheReason()
    {
        var capture = WriteCapture(3);
        var data = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "data"), "in the way");
        var (code, output, err) = Run("replay", capture, "--protocol", "five", "--data-dir", data);
        Assert.Equal(ReplayCommand.NotWritten, code);
        Assert.Contains("not every session file could be written: recording: ", err, StringComparison.Ordinal);
        Assert.Contains(".bb2", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("folder")]
    public void ACaptureThatIsNoRegularFile_IsRefusedAtOnce(string capture)
    {
        string path = capture == "folder" ? dir : capture;
        var (code, _, err) = Run("replay", path, "--protocol", "five", "--data-dir", Path.Combine(dir, "out"));
        Assert.Equal(ReplayCommand.BadInput, code);
        Assert.Contains("cannot read the capture", err, StringComparison.Ordinal);
    }

    // The whole capture in one delivery (a window that stalled for minutes): its beats keep their
    // heart rates, so the session is still a session.
    [Fact]
    public void ACaptureDeliveredInOneGo_StillGivesTheSession()
    {
        var capture = WriteCapture(5);
        var (code, output, err) = Run("replay", capture, "--protocol", "five", "--chunk", "1048576", "--data-dir", Path.Combine(dir, "stall"));
        Assert.True(code == 0, err);
        var summary = output.Trim().Split('\n')[^1];
        var samples = int.Parse(System.Text.RegularExpressions.Regex.Match(summary, @"([0-9]+) samples").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(samples > 17000, summary);
        Assert.Contains(".bb2", output, StringComparison.Ordinal);
    }
}
