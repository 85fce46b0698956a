using Resonanz.Core.Platform;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.Scene;

/// <summary>
/// Owns the frame clock, the scenes, the platform-event queue and one backend. <see cref="Step"/>
/// runs exactly one frame: clock and input, platform events, Start, Update, routines and timed
/// calls; <see cref="Render"/> draws it.
/// </summary>
public sealed class Host : IFrameDriver
{
    public Host(IBackend backend, TimeProvider wallClock)
    {
        Backend = backend;
        WallClock = wallClock;
        Scenes = new SceneManager(this);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
    }

    public IBackend Backend { get; }
    public IInput Input => Backend.Input;
    public IRenderer Renderer => Backend.Renderer;
    public IAudio Audio => Backend.Audio;
    public IWindow Window => Backend.Window;

    /// <summary>The frame clock (frame time as float, constant within a frame).</summary>
    public ManualFrameClock Clock { get; } = new();

    /// <summary>Local wall-clock time.</summary>
    public TimeProvider WallClock { get; }

    public SceneManager Scenes { get; }

    /// <summary>UI texts by key in German and English.</summary>
    public Localization.Localization Localization { get; } = new();

    /// <summary>Actions posted from other threads, run on the main thread at the start of each frame.</summary>
    public PlatformQueue Platform { get; } = new();

    /// <summary>Number of frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }

    /// <summary>Runs one frame after <paramref name="deltaSeconds"/> of time.</summary>
    public void Step(double deltaSeconds)
    {
        if (FrameCount > 0 || deltaSeconds > 0)
        {
            Clock.Advance(deltaSeconds);
        }
        FrameCount++;
        Input.Poll();
        Scenes.ApplyPendingLoad();
        Platform.Drain();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Scheduler.RunDue();
    }

    /// <summary>Draws the current frame: background, world, overlay, each in scene order.</summary>
    public void Render()
    {
        var r = Renderer;
        r.Clear(Color.Black);
        foreach (DrawLayer layer in Enum.GetValues<DrawLayer>())
        {
            foreach (var root in Scenes.Roots)
            {
                DrawTree(root, layer, r);
            }
        }
    }

    private static void DrawTree(GameObject go, DrawLayer layer, IRenderer r)
    {
        if (!go.activeSelf)
        {
            return;
        }
        foreach (var c in go.Components)
        {
            if (c.enabledField && c.Layer == layer)
            {
                c.Draw(r);
            }
        }
        foreach (var child in go.Children)
        {
            DrawTree(child, layer, r);
        }
    }
}
