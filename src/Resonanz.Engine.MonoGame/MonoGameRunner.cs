using System.Runtime.InteropServices;
using Resonanz.Core.Platform;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.MonoGame;

/// <summary>Opens the MonoGame window and drives one <see cref="IFrameDriver"/> in it.</summary>
public static class MonoGameRunner
{
    /// <summary>Exit code when no window can be opened (no display, SDL or GL failing).</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>The one line written to stderr when there is no display to open a window on.</summary>
    public const string NoDisplayMessage =
        "Resonanz: no display available (set DISPLAY, e.g. start Xvfb :77 and DISPLAY=:77); use the headless mode or tests instead.";

    /// <summary>
    /// True when a window could plausibly open: on Linux and BSD a DISPLAY or WAYLAND_DISPLAY must be
    /// set; elsewhere the desktop is assumed. It does not prove the display answers.
    /// </summary>
    public static bool DisplayAvailable() => DisplayAvailable(ProcessEnvironment.Get);

    internal static bool DisplayAvailable(Func<string, string?> getEnv)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return true;
        }
        return !string.IsNullOrEmpty(getEnv("DISPLAY")) || !string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// The SDL video driver to force, or null to leave SDL's choice. Without a forced driver SDL falls
    /// back to its offscreen driver when the display is missing and draws garbage at 800x480 instead of
    /// failing, so on X11 and Wayland the real driver is named unless the user named one.
    /// </summary>
    internal static string? VideoDriverFor(Func<string, string?> getEnv)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || !string.IsNullOrEmpty(getEnv("SDL_VIDEODRIVER")))
        {
            return null;
        }
        if (!string.IsNullOrEmpty(getEnv("DISPLAY")))
        {
            return "x11";
        }
        return !string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY")) ? "wayland" : null;
    }

    /// <summary>
    /// Runs the window until the driver quits, the user closes it, or the screenshot is written.
    /// <paramref name="createDriver"/> is called once, after the graphics device exists.
    /// Returns the process exit code: 0 on a normal end, <see cref="NoDisplayExitCode"/> when no
    /// window could be opened (one line on stderr), 1 when the screenshot could not be saved.
    /// </summary>
    public static int Run(WindowOptions options, Func<IBackend, IFrameDriver> createDriver)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(createDriver);
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return NoDisplayExitCode;
        }
        var driver = VideoDriverFor(ProcessEnvironment.Get);
        if (driver != null)
        {
            NativeEnvironment.Set("SDL_VIDEODRIVER", driver);
        }
        foreach (var name in (ReadOnlySpan<string>)["SDL_VIDEO_X11_WMCLASS", "SDL_VIDEO_WAYLAND_WMCLASS"])
        {
            if (string.IsNullOrEmpty(ProcessEnvironment.Get(name)))
            {
                NativeEnvironment.Set(name, options.AppId);
            }
        }

        ResonanzGame game;
        try
        {
            game = new ResonanzGame(options, createDriver);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Resonanz: cannot open a window: {OneLine(e)}");
            return NoDisplayExitCode;
        }

        // Ctrl+C in the terminal or a desktop's TERM asks the window to close as its close button
        // does, so the scene can finish (a running session is saved) before the process ends.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, game.RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, game.RequestQuit);
        // A closed terminal (HUP) and QUIT end the app as TERM does: a running session is saved first.
        using var hangup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, game.RequestQuit);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, game.RequestQuit);
        using (game)
        {
            try
            {
                game.Run();
            }
            catch (Exception e) when (!game.DriverCreated)
            {
                // Failing before the first frame means the window or GL context could not be made.
                Console.Error.WriteLine($"Resonanz: cannot open a window: {OneLine(e)}");
                return NoDisplayExitCode;
            }
        }
        return game.ExitCode;
    }

    private static string OneLine(Exception e) => $"{e.GetType().Name}: {e.Message}".ReplaceLineEndings(" ");
}
