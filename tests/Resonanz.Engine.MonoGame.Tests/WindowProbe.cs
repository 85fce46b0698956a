/*
 * Launches `dotnet exec` on the assembly that holds `ProbeProgram`, passing the command, the
 * picture path, the frame count and an optional size, and returns the exit code with both output
 * streams. The caller waits in `Run` until the child ends or the timeout passes.
 */
using System.Diagnostics;

namespace Resonanz.Engine.MonoGame.Tests;

/// <summary>Starts this test assembly as the window probe in a child process.</summary>
internal static class WindowProbe
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(string pngPath, int frames, IReadOnlyDictionary<string, string?>? environment = null, string? size = null, int timeoutMs = 120_000)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ProbeProgram).Assembly.Location);
        psi.ArgumentList.Add(ProbeProgram.Command);
        psi.ArgumentList.Add(pngPath);
        psi.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (size != null)
        {
            psi.ArgumentList.Add(size);
        }
        // Null removes an inherited variable, so a caller can take DISPLAY away from the child;
        // variables not named here are inherited unchanged.
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                psi.Environment.Remove(key);
            }
            else
            {
                psi.Environment[key] = value;
            }
        }
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("probe did not start");
        // Both pipes are drained while the child runs. Waiting for exit first could block a child
        // that fills a pipe buffer, and the run would end in the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"window probe still running after {timeoutMs} ms");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
