namespace Resonanz.Engine.MonoGame;

/// <summary>How the window opens and runs.</summary>
public sealed record WindowOptions
{
    /// <summary>Initial client size in pixels; the user may resize (portrait or landscape) later.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Resonanz";

    /// <summary>The UI scale (see <see cref="UI.UiScale"/>); null: from the window's size.</summary>
    public float? UiScale { get; init; }

    /// <summary>
    /// The name desktops know the program by (X11 WM_CLASS, Wayland app id): the desktop entry
    /// resonanz.desktop and its icon belong to windows of this name. A user's own SDL setting wins.
    /// </summary>
    public string AppId { get; init; } = "resonanz";

    /// <summary>The window's icon, a PNG path relative to the assets folder (found like the fonts); null keeps MonoGame's.</summary>
    public string? IconFile { get; init; } = "icon/resonanz.png";

    /// <summary>Waits for the vertical retrace on present. Ignored (off) while taking a screenshot.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>4x multisampling; costs about 4x CPU under a software rasteriser, so off in tests.</summary>
    public bool Multisampling { get; init; }

    /// <summary>Seconds per frame for a deterministic clock; null steps with real elapsed time.</summary>
    public double? FixedStep { get; init; }

    /// <summary>When set, renders <see cref="ScreenshotFrames"/> frames, saves the last one there as PNG and exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames rendered before the screenshot; the first few are slow while shaders compile.</summary>
    public int ScreenshotFrames { get; init; } = 10;

    /// <summary>Writes start-up and per-frame timing lines to the log on exit.</summary>
    public bool LogTimings { get; init; }

    /// <summary>The step used while taking a screenshot when <see cref="FixedStep"/> is not set.</summary>
    public const double DefaultScreenshotStep = 1.0 / 60.0;
}
