/*
 * Joins a headless backend, a recording renderer and a host into one object for UI tests. It is
 * itself the backend given to the host: input, audio and window come from the headless backend,
 * drawing goes to the recorder. Tests script input through Pointer, call Frame to have it handled
 * and Render to see what is drawn; stepping and drawing are separate.
 */
using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.Engine.Tests.UI;

/// <summary>A headless host with a canvas, scripted input and a renderer that records what is drawn.</summary>
internal sealed class UiFixture : IBackend
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Headless = new HeadlessBackend(width, height);
        Recorder = new RecordingRenderer(Headless.Renderer);
        // The host receives this object, so Headless and Recorder must be set before it.
        Host = new Host(this, TimeProvider.System);
        Canvas = UIBuilder.Canvas(Host);
    }

    public HeadlessBackend Headless { get; }
    public RecordingRenderer Recorder { get; }
    public Host Host { get; }
    public GameObject Canvas { get; }
    public ScriptedInput Pointer => Headless.ScriptedInput;

    public IRenderer Renderer => Recorder;
    public IInput Input => Headless.Input;
    public IAudio Audio => Headless.Audio;
    public IWindow Window => Headless.Window;

    public void Frame(double dt = 1 / 60.0) => Host.Step(dt);

    public void Frames(int n, double dt = 1 / 60.0)
    {
        for (int i = 0; i < n; i++)
        {
            Frame(dt);
        }
    }

    public void Click(Vector2 p)
    {
        // The frame in between lets the controls see the button held before it comes up.
        Pointer.PressPointer(p);
        Frame();
        Pointer.ReleasePointer();
        Frame();
    }

    public static Vector2 CenterOf(UIComponent c) => c.rect.Center;

    /// <summary>Draws one frame and returns what was recorded.</summary>
    public RecordingRenderer Render()
    {
        // Emptied first, so the result holds one frame. The same recorder is returned each time,
        // and the next call replaces its contents.
        Recorder.Clear();
        Host.Render();
        return Recorder;
    }
}
