using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Resonanz.Engine.Backend;
using Vector2 = System.Numerics.Vector2;

namespace Resonanz.Engine.MonoGame;

/// <summary>
/// The left mouse button (and SDL's mouse events made from touches) as the pointer, the keyboard
/// mapped to <see cref="Key"/>, text from the window's composed text input.
/// <para>
/// The pointer comes from SDL's event stream, not from <c>Mouse.GetState</c>: MonoGame 3.8.6 reads
/// the position from SDL's global mouse state, which under X11 keeps the press position while a
/// button is held (drags never move), and a poll once per frame misses a press and release that
/// both fall between two frames. An SDL event watch sees every motion, press and release as SDL
/// translates it; <see cref="PointerEventQueue"/> hands them to the frames in order. Keys come
/// the same way from the window's key events. Without the SDL library the pointer falls back to
/// polling MonoGame's mouse state.
/// </para>
/// </summary>
internal sealed class MonoGameInput : IInput, IDisposable
{
    private readonly GameWindow window;
    private readonly Func<bool> isActive;
    private readonly Func<Vector2> pixelsPerWindowUnit;
    private readonly PointerEventQueue pointer = new();
    private readonly KeyEventQueue keys = new();
    private readonly StringBuilder pendingText = new();
    private readonly Lock textGate = new();
    private readonly Sdl.EventFilter? watch;
    private readonly IntPtr watchPointer;
    private int previousWheel;
    private bool wheelKnown;
    private bool disposed;

    public MonoGameInput(GameWindow window, Func<bool> isActive, Func<Vector2> pixelsPerWindowUnit)
    {
        this.window = window;
        this.isActive = isActive;
        this.pixelsPerWindowUnit = pixelsPerWindowUnit;
        window.TextInput += OnTextInput;
        window.KeyDown += OnKeyDown;
        window.KeyUp += OnKeyUp;
        if (Sdl.Function<Sdl.EventWatchCall>("SDL_AddEventWatch") is { } add)
        {
            // The delegate lives as long as this object; SDL holds only its address until Dispose.
            watch = OnSdlEvent;
            watchPointer = Marshal.GetFunctionPointerForDelegate(watch);
            add(watchPointer, IntPtr.Zero);
        }
    }

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld => pointer.Held;

    public bool PointerPressed => pointer.Pressed;

    public bool PointerReleased => pointer.Released;

    public float ScrollDelta { get; private set; }

    public string TypedText { get; private set; } = "";

    public void Poll()
    {
        var mouse = Mouse.GetState();
        if (watch == null)
        {
            FeedFromPolledState(mouse);
        }
        pointer.Advance();
        keys.Advance();
        PointerPosition = pointer.Position * pixelsPerWindowUnit();

        int wheel = mouse.ScrollWheelValue;
        ScrollDelta = wheelKnown ? (wheel - previousWheel) / 120f : 0f;
        previousWheel = wheel;
        wheelKnown = true;

        lock (textGate)
        {
            TypedText = pendingText.Length == 0 ? "" : pendingText.ToString();
            pendingText.Clear();
        }
    }

    public bool GetKey(Key key) => keys.IsHeld(key);

    public bool GetKeyDown(Key key) => keys.WentDown(key);

    public bool GetKeyUp(Key key) => keys.WentUp(key);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        window.TextInput -= OnTextInput;
        window.KeyDown -= OnKeyDown;
        window.KeyUp -= OnKeyUp;
        if (watch != null)
        {
            Sdl.Function<Sdl.EventWatchCall>("SDL_DelEventWatch")?.Invoke(watchPointer, IntPtr.Zero);
        }
    }

    // Called by SDL on the thread that pumps events (MonoGame's main loop), for every event it
    // queues. It must not throw: an exception cannot cross back into SDL.
    private int OnSdlEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(e);
            if (type is not (Sdl.Events.MouseMotion or Sdl.Events.MouseButtonDown or Sdl.Events.MouseButtonUp))
            {
                return 1;
            }
            var at = new Vector2(Marshal.ReadInt32(e, Sdl.Events.XOffset), Marshal.ReadInt32(e, Sdl.Events.YOffset));
            if (type == Sdl.Events.MouseMotion)
            {
                pointer.Move(at);
            }
            else if (Marshal.ReadByte(e, Sdl.Events.ButtonOffset) == Sdl.Events.LeftButton)
            {
                if (type == Sdl.Events.MouseButtonUp)
                {
                    pointer.Release(at);
                }
                else if (isActive())
                {
                    pointer.Press(at);
                }
                else
                {
                    // A click that only brings the window to the front is not a press inside it.
                    pointer.Move(at);
                }
            }
        }
        catch (Exception)
        {
            // A malformed event is dropped; the next one carries the state again.
        }
        return 1;
    }

    private void FeedFromPolledState(MouseState mouse)
    {
        var at = new Vector2(mouse.X, mouse.Y);
        if (mouse.LeftButton == ButtonState.Pressed && isActive())
        {
            pointer.Press(at);
        }
        else
        {
            pointer.Release(at);
        }
    }

    // The queue drops keys the engine does not know (Key.None).
    private void OnKeyDown(object? sender, InputKeyEventArgs e) => keys.Press(KeyMap.From(e.Key));

    // The queue drops keys the engine does not know (Key.None).
    private void OnKeyUp(object? sender, InputKeyEventArgs e) => keys.Release(KeyMap.From(e.Key));

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // The window's text input carries Backspace (and its auto-repeats) as '\b' among the typed
        // characters; it stays in the text so a field applies both in the order they were typed.
        // The other editing keys (enter, tab) come through GetKeyDown only.
        bool backspace = e.Character == '\b' || e.Key == Keys.Back;
        if (!backspace && char.IsControl(e.Character))
        {
            return;
        }
        lock (textGate)
        {
            pendingText.Append(backspace ? '\b' : e.Character);
        }
    }
}
