using System.Diagnostics;

namespace Resonanz.App.Tests.Packaging;

/// <summary>Runs when desktop-file-validate is installed (CI installs it); skipped, never passed, without it.</summary>
public sealed class ValidatorFactAttribute : FactAttribute
{
    public ValidatorFactAttribute()
    {
        if (DesktopEntryTests.Validator() is null)
        {
            Skip = "desktop-file-validate is not installed (Debian: desktop-file-utils)";
        }
    }
}

public sealed class DesktopEntryTests
{
    internal static string? Validator() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "desktop-file-validate")).FirstOrDefault(File.Exists);

    private static string EntryPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Resonanz.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "packaging", "linux", "resonanz.desktop");
    }

    [ValidatorFact]
    public void TheMenuEntry_PassesTheValidatorWithoutErrorOrHint()
    {
        var start = new ProcessStartInfo(Validator()!, [EntryPath()]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal("", output.Trim());
        Assert.Equal(0, p.ExitCode);
    }
}
