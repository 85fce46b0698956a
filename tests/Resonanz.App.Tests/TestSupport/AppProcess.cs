using System.Diagnostics;

namespace Resonanz.App.Tests.TestSupport;

/// <summary>Runs the app in a child process (a window's native state is process-wide) and collects what it printed.</summary>
internal static class AppProcess
{
    /// <summary>The exit code and everything printed, or −1 and "timed out" after <paramref name="timeoutSeconds"/>.</summary>
    public static (int Code, string Log) Run(string[] args, int timeoutSeconds = 60)
    {
        string app = typeof(AppSetup).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(app);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The window's debug lines, which these tests read, reach the console only when verbose.
        if (args.Length == 0 || (args[0].StartsWith("--", StringComparison.Ordinal) && args[0] != "--help"))
        {
            psi.ArgumentList.Add("--verbose");
        }
        psi.Environment["SDL_VIDEODRIVER"] = "x11";
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>How many distinct colours a sample of the picture holds (a blank or broken picture has few).</summary>
    public static int Colours(string png)
    {
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png), StbImageSharp.ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (int i = 0; i + 2 < image.Data.Length; i += 3 * 61)
        {
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        }
        return colours.Count;
    }
}
