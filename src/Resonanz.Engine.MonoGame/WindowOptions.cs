namespace Resonanz.Engine.MonoGame;

/// <summary>How the window opens and runs.</summary>
public sealed record WindowOptions
{
    /// <summary>Initial client size in pixels; the user may resize (portrait or landscape) later.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Resonanz";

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
