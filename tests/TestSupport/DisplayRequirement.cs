using Resonanz.Engine.MonoGame;

namespace Resonanz.TestSupport;

/// <summary>Why a window test cannot run here, or null when it can.</summary>
internal static class DisplayRequirement
{
    public const string NoDisplay = "no display: start Xvfb and set DISPLAY (e.g. Xvfb :77 and DISPLAY=:77)";

    /// <param name="requiredVariable">An environment variable the test also needs (e.g. an output folder), or null.</param>
    public static string? SkipReason(string? requiredVariable = null)
    {
        if (requiredVariable != null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(requiredVariable)))
        {
            return $"{requiredVariable} is not set";
        }
        return MonoGameRunner.DisplayAvailable() ? null : NoDisplay;
    }

    /// <summary>
    /// Fails with the child's own words when it exited as having no display although one is named.
    /// </summary>
    public static void AssertWindowOpened(int exitCode, string stderr) =>
        Assert.False(exitCode == MonoGameRunner.NoDisplayExitCode,
            "a display is named (DISPLAY/WAYLAND_DISPLAY) but no window could open on it: " + stderr.Trim());
}
