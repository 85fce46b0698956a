using Resonanz.App.Replay;

namespace Resonanz.App.Tests.Assessment;

public sealed class AssessmentTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rz-assess-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(5.5)]
    [InlineData(4.5)]
    [InlineData(6.5)]
    public void TheSimulatedPersonsResonance_IsTheRateNamed(double resonance)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = AssessCommand.Run(CommandLine.Parse(["assess", "--demo", "high", "--resonance", resonance.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--block-seconds", "90", "--data-dir", dir]), o, e);
        Assert.True(code == 0, e.ToString());
        var lines = o.ToString().Trim().Split('\n');
        Assert.Equal(6, lines.Length);
        Assert.Equal(["6.5 bpm", "6.0 bpm", "5.5 bpm", "5.0 bpm", "4.5 bpm"], lines[..5].Select(l => l.Split(':')[0]));
        Assert.Equal($"best rate: {resonance.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} breaths per minute", lines[5]);
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(dir, "assessments"), "ASSESS_*.txt"));
        Assert.Equal(lines[5], File.ReadAllLines(saved)[^1]);
    }

    [Fact]
    public void WithoutTheDemoSensor_ItSaysWhatItNeeds()
    {
        var e = new StringWriter();
        Assert.Equal(AssessCommand.BadInput, AssessCommand.Run(CommandLine.Parse(["assess"]), new StringWriter(), e));
        Assert.Contains("assess runs with the demo sensor", e.ToString(), StringComparison.Ordinal);
    }
}
