namespace Resonanz.Engine.Backend;

/// <summary>The window (or the headless stand-in): its size and the way out.</summary>
public interface IWindow
{
    /// <summary>Client size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    string Title { get; set; }

    /// <summary>The window covers the whole screen (borderless, at the desktop's resolution).</summary>
    bool FullScreen { get; }

    /// <summary>Switches between a window and the whole screen; takes effect after the current frame.</summary>
    void ToggleFullScreen();

    /// <summary>Ends the application after the current frame.</summary>
    void Quit();

    bool QuitRequested { get; }
}

/// <summary>Everything a host needs from one backend.</summary>
public interface IBackend
{
    IRenderer Renderer { get; }
    IInput Input { get; }
    IAudio Audio { get; }
    IWindow Window { get; }
}

/// <summary>
/// What a window loop drives: one <see cref="Step"/> per frame (clock, input, platform events,
/// start, update, routines and timed calls), then one <see cref="Render"/> (layout and drawing).
/// </summary>
public interface IFrameDriver
{
    void Step(double deltaSeconds);

    void Render();

    /// <summary>The window is about to close: the last chance to finish work (save a session).</summary>
    void NotifyQuit()
    {
    }
}
