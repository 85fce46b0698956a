using Resonanz.Core.Logging;
using Resonanz.Core.Recording;
using Resonanz.Core.Tests.Settings;

namespace Resonanz.Core.Tests.Recording;

public sealed class StatValuesTests
{
    private const string Good =
        "start: 05.03.2024 08:15:42\nMins: 12\nSecs: 3\nmw_coh_pf: 73\nmw_coh_pa: 36\nmw_coh_gold: 37\n" +
        "max_coh_pf: 90\nmax_coh_pa: 80\nmax_coh_gold: 85\nP_o80_pf: 40\nP_o80_pa: 10\nP_o80_gold: 20\n";

    private static int[] Numbers(Stat__Values r) =>
        [r.mins, r.secs, r.mean_pf, r.mean_pa, r.mean_gold, r.max_pf, r.max_pa, r.max_gold, r.p80_pf, r.p80_pa, r.p80_gold];

    [Fact]
    public void DateComesFromTheFileNameAndTheNumbersFromTheElevenLinesAfterTheStartLine()
    {
        using var dir = new TempFolder();
        string path = dir.File("BB_20240305_081500.bb3");
        File.WriteAllText(path, Good);
        var r = new Stat__Values();
        Assert.True(r.readFile(path));
        Assert.Equal(path, r.file);
        Assert.Equal(5, r.day);
        Assert.Equal(3, r.month);
        Assert.Equal(new DateTime(2024, 3, 5, 8, 15, 0), r.datum);
        Assert.Equal([12, 3, 73, 36, 37, 90, 80, 85, 40, 10, 20], Numbers(r));
    }

    [Theory]
    // Spaces around the number and a sign are allowed; the key is not read; a byte-order mark and CRLF do no harm.
    [InlineData("x\nMins:  -4 \nSecs:+5\na:1\nb:2\nc:3\nd:4\ne:5\nf:6\ng:7\nh:8\ni:9\n", true, new[] { -4, 5, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData("\uFEFFx\r\nMins: 1\r\nSecs: 2\r\na: 3\r\nb: 4\r\nc: 5\r\nd: 6\r\ne: 7\r\nf: 8\r\ng: 9\r\nh: 10\r\ni: 11\r\n", true, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    // Only the piece after the first colon counts; a second colon splits the rest off.
    [InlineData("x\nMins: 1:30\nSecs: 2\na: 3\nb: 4\nc: 5\nd: 6\ne: 7\nf: 8\ng: 9\nh: 10\ni: 11\n", true, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    // Malformed files keep what was read before the fault.
    [InlineData("x\nMins: 1\nSecs: 2\na: 3\n", false, new[] { 1, 2, 3, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("x\nMins: 1\nSecs two\na: 3\n", false, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("x\nMins: 1\nSecs: 2\nmw_coh_pf: many\n", false, new[] { 1, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("x\nMins: 99999999999\n", false, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("", false, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void LinesAreSplitAtTheColonAndAFaultEndsTheRead(string text, bool ok, int[] expected)
    {
        using var dir = new TempFolder();
        string path = dir.File("BB_20240131_142530.bb3");
        File.WriteAllText(path, text);
        using var log = Log.Capture();
        var r = new Stat__Values();
        Assert.Equal(ok, r.readFile(path));
        Assert.Equal(expected, Numbers(r));
        // The date comes before the content, so a malformed file still has it.
        Assert.Equal(new DateTime(2024, 1, 31, 14, 25, 0), r.datum);
        Assert.Equal(ok ? 0 : 1, log.Lines.Count(l => l.StartsWith("Error reading StatsFile: ", StringComparison.Ordinal)));
    }

    [Theory]
    // A stamp that is no date: the numbers are read, the date stays the smallest one.
    [InlineData("BB_20241399_250000.bb3", true, 99, 13)]
    // Not numbers where day and month stand: the read ends there.
    [InlineData("BB_2024xxyy_081500.bb3", false, 0, 0)]
    public void ANameWithoutAUsableStamp(string name, bool ok, int day, int month)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(name), Good);
        using var log = Log.Capture();
        var r = new Stat__Values();
        Assert.Equal(ok, r.readFile(dir.File(name)));
        Assert.Equal(DateTime.MinValue, r.datum);
        Assert.Equal((day, month), (r.day, r.month));
        Assert.Equal(ok ? 12 : 0, r.mins);
    }

    [Fact]
    public void APathTooShortForAStampIsAFault()
    {
        // Relative to the working folder, so the path itself is shorter than a stamp.
        string name = "s" + Guid.NewGuid().ToString("N")[..6] + ".bb3";
        File.WriteAllText(name, Good);
        try
        {
            using var log = Log.Capture();
            var r = new Stat__Values();
            Assert.False(r.readFile(name));
            Assert.Equal(name, r.file);
            Assert.Equal(0, r.mins);
            Assert.StartsWith("Error reading StatsFile: ", Assert.Single(log.Lines), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(name);
        }
    }

    [Fact]
    public void AMissingFileIsLoggedAndLeavesANewRecord()
    {
        using var log = Log.Capture();
        var r = new Stat__Values();
        Assert.False(r.readFile(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "BB_20240305_081500.bb3")));
        Assert.Equal("", r.file);
        Assert.Equal(DateTime.MinValue, r.datum);
        Assert.Equal(0, r.day);
        Assert.StartsWith("Error reading StatsFile: ", Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void SortByDateOrdersEarliestFirst()
    {
        var early = new Stat__Values { datum = new DateTime(2024, 1, 1) };
        var late = new Stat__Values { datum = new DateTime(2024, 1, 2) };
        Assert.True(Stat__Values.SortByDate(early, late) < 0);
        Assert.True(Stat__Values.SortByDate(late, early) > 0);
        Assert.Equal(0, Stat__Values.SortByDate(late, new Stat__Values { datum = late.datum }));
    }
}
