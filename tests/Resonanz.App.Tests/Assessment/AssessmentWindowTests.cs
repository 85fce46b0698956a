using System.Diagnostics;
using Xunit.Abstractions;

namespace Resonanz.App.Tests.Assessment;

/// <summary>The assessment in the real window, in progress with the demo sensor, in both languages.</summary>
public sealed class AssessmentWindowTests(ITestOutputHelper output)
{
    [DisplayTheory]
    [InlineData("en", "1280x720")]
    [InlineData("de", "720x1280")]
    public async Task AssessmentInProgress_DrawsItsCardBesideTheBall(string lang, string size)
    {
        var dir = Directory.CreateTempSubdirectory("rz-assess-window-");
        var png = Path.Combine(dir.FullName, $"assess-{lang}.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Resonanz.App.dll"), "--scene", "assess", "--demo", "high", "--resonance", "5.5",
            "--screenshot", png, "--frames", "300", "--size", size, "--lang", lang, "--data-dir", dir.FullName })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        await stdout;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3 * 61)
        {
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        }
        Assert.True(colours.Count > 100, $"only {colours.Count} colours");
        output.WriteLine(png);
    }
}
