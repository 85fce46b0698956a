using Resonanz.Core.Logging;
using Resonanz.Core.Platform;
using Resonanz.Engine.Backend;
using Resonanz.Engine.World;

namespace Resonanz.Engine.Scene;

/// <summary>
/// Owns the frame clock, the scenes, the platform-event queue and one backend. One frame, always in
/// this order: 1. the clock advances and input is polled, then a pending scene load is applied;
/// 2. platform events are delivered in arrival order; 3. Start of components that became active;
/// 4. Update in scene order; 5. routines and timed calls that are due, in scheduling order;
/// then <see cref="Render"/> draws it. The window drives <see cref="Step"/> with real time; tests and
/// headless runs use <see cref="StepFixed()"/>, where frame f has the time (float)(f × step).
/// </summary>
public sealed class Host : IFrameDriver
{
    // The components to draw in this frame as positions in the drawing order, one list per
    // DrawLayer value (0, 1, 2, ...); positions, so filling them needs no checked reference stores.
    private readonly List<int>[] passes = [.. Enumerable.Range(0, (int)Enum.GetValues<DrawLayer>().Max() + 1).Select(_ => new List<int>())];

    // Anchor of the fixed-step run: frame originFrame had originSeconds; NaN when none is active.
    private double fixedAnchorStep = double.NaN;
    private long originFrame;
    private double originSeconds;

    public Host(IBackend backend, TimeProvider wallClock, System.Globalization.CultureInfo? uiCulture = null)
    {
        Backend = backend;
        WallClock = wallClock;
        Scenes = new SceneManager(this);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Localization = new Localization.Localization(uiCulture);
        Platform.Handler = ex =>
        {
            if (CatchExceptions)
            {
                ReportException(ex, null, "platform event");
            }
            return CatchExceptions;
        };
    }

    public IBackend Backend { get; }
    public IInput Input => Backend.Input;
    public IRenderer Renderer => Backend.Renderer;
    public IAudio Audio => Backend.Audio;
    public IWindow Window => Backend.Window;

    /// <summary>The frame clock (frame time as float, constant within a frame). Frame 0 has the time 0.</summary>
    public ManualFrameClock Clock { get; } = new();

    /// <summary>Local wall-clock time.</summary>
    public TimeProvider WallClock { get; }

    public SceneManager Scenes { get; }

    /// <summary>UI texts by key in German and English.</summary>
    public Localization.Localization Localization { get; }

    /// <summary>Actions posted from other threads, run on the main thread at the start of each frame.</summary>
    public PlatformQueue Platform { get; } = new();

    /// <summary>Number of frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Index of the current frame (0 for the first); −1 before the first step.</summary>
    public long FrameIndex => FrameCount - 1;

    /// <summary>Step of <see cref="StepFixed()"/> in seconds; 1/60 unless set.</summary>
    public double FixedStep { get; set; } = 1.0 / 60.0;

    /// <summary>
    /// Faults in component callbacks, routines, timed calls and platform events are logged and the
    /// frame goes on (the app's behaviour). Tests that want a fault to fail them set this to false.
    /// </summary>
    public bool CatchExceptions { get; set; } = true;

    /// <summary>Colour the frame is cleared to before the background layer.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The camera the world layer is drawn with: the earliest enabled camera still enabled.</summary>
    public Camera? MainCamera => cameras.Count > 0 ? cameras[0] : null;

    internal readonly List<Camera> cameras = [];

    // Counts changes of the placement of any UI rectangle of this host; a rectangle worked out at
    // the current count (and window size) is still right.
    internal long LayoutVersion { get; set; }

    // The event system that was enabled last and is still enabled (read by the UI every frame).
    internal UI.EventSystem? EventSystem { get; set; }

    // Counts Render calls, so per-draw data (the camera matrices) is computed once per pass.
    internal long RenderSerial { get; private set; }

    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }

    /// <summary>Runs one frame after <paramref name="deltaSeconds"/> of real time (the first frame is at 0 whatever the delta).</summary>
    public void Step(double deltaSeconds)
    {
        fixedAnchorStep = double.NaN;
        if (FrameCount == 0)
        {
            Clock.Set(0);
        }
        else
        {
            Clock.Advance(Math.Max(0, deltaSeconds));
        }
        FrameCount++;
        RunFrame();
    }

    /// <summary>Runs one frame of the fixed step <see cref="FixedStep"/>.</summary>
    public void StepFixed()
    {
        double step = FixedStep;
        long f = FrameCount;
        if (fixedAnchorStep != step)
        {
            // Anchor at the frame before this one, so a switch from real time or another step goes on smoothly.
            (originFrame, originSeconds) = f == 0 ? (0L, 0.0) : (f - 1, Clock.Seconds);
            fixedAnchorStep = step;
        }
        // Time computed from the frame number in double, so no rounding accumulates.
        Clock.Set(originSeconds + (f - originFrame) * step);
        FrameCount++;
        RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="step"/> seconds, each stepped and rendered.</summary>
    public void RunFixed(int frames, double step)
    {
        FixedStep = step;
        for (int i = 0; i < frames; i++)
        {
            StepFixed();
            Render();
        }
    }

    private void RunFrame()
    {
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
        RenderSerial++;
        var r = Renderer;
        r.Clear(ClearColor);
        Lifecycle.EnsureOrder();
        // Only components that override Draw (the others would draw nothing), sorted into their
        // passes once per frame; each stays in scene order within its pass.
        var order = Lifecycle.DrawOrder;
        int count = order.Count;
        for (int p = 0; p < passes.Length; p++)
        {
            passes[p].Clear(); // also after a Draw fault that left the last frame
        }
        for (int i = 0; i < count; i++)
        {
            var c = order[i];
            if (c.isActiveAndEnabled)
            {
                int layer = (int)c.Layer;
                if ((uint)layer < (uint)passes.Length)
                {
                    passes[layer].Add(i);
                }
            }
        }
        for (int p = 0; p < passes.Length; p++)
        {
            var pass = passes[p];
            for (int i = 0; i < pass.Count; i++)
            {
                var c = order[pass[i]];
                // Checked again: an earlier Draw may have hidden it.
                if (c.isActiveAndEnabled)
                {
                    try
                    {
                        c.Draw(r);
                    }
                    catch (Exception ex) when (CatchExceptions)
                    {
                        ReportException(ex, c, "Draw");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Makes objects inside <paramref name="build"/> without waking them: their components get Awake
    /// and OnEnable (in scene order) after it returns, so references can be wired first.
    /// </summary>
    public void Build(Action build)
    {
        Lifecycle.BeginDefer();
        try
        {
            build();
        }
        finally
        {
            Lifecycle.EndDefer();
        }
    }

    /// <summary>Destroys the object and its children at once: OnDisable, OnDestroy; their routines and timed calls end.</summary>
    public void Destroy(GameObject gameObject) => Lifecycle.Destroy(gameObject);

    /// <summary>Removes one component from its object: OnDisable, OnDestroy; its routines and timed calls end.</summary>
    public void Destroy(Component component)
    {
        if (component.destroyed)
        {
            return;
        }
        Lifecycle.DestroyComponent(component);
        component.gameObject.RemoveComponent(component);
    }

    private bool quitNotified;

    /// <summary>
    /// Lets the running scene finish before the application closes: every active component's
    /// <see cref="Component.OnApplicationQuit"/>, then the work they posted to the main thread.
    /// Runs once; later calls do nothing.
    /// </summary>
    public void NotifyQuit()
    {
        if (quitNotified)
        {
            return;
        }
        quitNotified = true;
        Lifecycle.RunQuit();
        Platform.Drain();
    }

    internal void ReportException(Exception ex, Component? where, string what)
    {
        string message = ex.Message.ReplaceLineEndings(" ");
        Log.Write(where is null
            ? $"Exception in {what}: {ex.GetType().Name}: {message}"
            : $"Exception in {where}.{what}: {ex.GetType().Name}: {message}");
    }
}
