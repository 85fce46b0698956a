using System.Diagnostics;
using Xunit.Abstractions;

namespace Resonanz.App.Tests.LiveSession;

/// <summary>
/// The live scene in the real window (a child process per picture: the window's native state is
/// process-wide): a demo run screenshotted at each level. The level is reached by the demo run's
/// forward presses (the --level option). Without a display the
/// test is reported as skipped.
/// </summary>
public sealed class MainWindowTests(ITestOutputHelper output)
{
    [DisplayTheory]
    [InlineData(1, "1280x720", "en")]
    [InlineData(2, "1280x720", "de")]
    [InlineData(3, "720x1280", "en")]
    [InlineData(4, "1920x1080", "de")]
    public async Task DemoRunAtEachLevelDrawsAFullPicture(int level, string size, string lang)
    {
        var dir = Directory.CreateTempSubdirectory("rz-session-window-");
        var png = Path.Combine(dir.FullName, $"level{level}.png");
        var app = Path.Combine(AppContext.BaseDirectory, "Resonanz.App.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { app, "--demo", "high", "--scene", "main", "--screenshot", png, "--frames", "180", "--size", size, "--lang", lang, "--data-dir", dir.FullName, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        await stdout;
        DisplayRequirement.AssertWindowOpened(p.ExitCode, stderr);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlue);
        var parts = size.Split('x');
        Assert.Equal((int.Parse(parts[0]), int.Parse(parts[1])), (image.Width, image.Height));

        // Not blank: many distinct colours, and the top bar, the sky and the ball's centre differ.
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3 * 97)
        {
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        int Luma(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i] * 3 + image.Data[i + 1] * 6 + image.Data[i + 2]) / 10;
        }
        int cx = image.Width / 2, cy = image.Height / 2;
        Assert.NotEqual(Luma(cx, cy), Luma(4, image.Height / 3));
        output.WriteLine(png);
    }
}
