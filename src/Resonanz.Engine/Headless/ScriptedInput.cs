using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.Headless;

/// <summary>
/// Input that tests script: what is scripted before a frame is handed to the frames by
/// <see cref="Poll"/> the way the window hands over its events, in order and without loss. A
/// press and a release scripted before one frame (a quick click, a tapped key) are a press in that
/// frame and a release in the next. Presses and releases last one frame; held keys and the held
/// pointer stay until released.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private readonly PointerEventQueue pointer = new();
    private readonly KeyEventQueue keys = new();
    private float nextScroll;
    private string nextTyped = "";

    public Vector2 PointerPosition => pointer.Position;
    public bool PointerHeld => pointer.Held;
    public bool PointerPressed => pointer.Pressed;
    public bool PointerReleased => pointer.Released;
    public float ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";

    public void Poll()
    {
        pointer.Advance();
        keys.Advance();
        ScrollDelta = nextScroll;
        nextScroll = 0;
        TypedText = nextTyped;
        nextTyped = "";
    }

    public bool GetKey(Key key) => keys.IsHeld(key);

    public bool GetKeyDown(Key key) => keys.WentDown(key);

    public bool GetKeyUp(Key key) => keys.WentUp(key);

    public void MovePointer(Vector2 p) => pointer.Move(p);

    public void PressPointer(Vector2 p) => pointer.Press(p);

    /// <summary>Lets the pointer go where it was last moved or pressed.</summary>
    public void ReleasePointer() => pointer.Release();

    /// <summary>Press and release at <paramref name="p"/> before the next frame, as a quick click or a touchpad tap.</summary>
    public void Tap(Vector2 p)
    {
        pointer.Press(p);
        pointer.Release(p);
    }

    /// <summary>Presses <paramref name="k"/>; Backspace also goes into the typed text, as the platform's text input gives it.</summary>
    public void HoldKey(Key k)
    {
        keys.Press(k);
        if (k == Key.Backspace)
        {
            nextTyped += '\b';
        }
    }

    public void ReleaseKey(Key k) => keys.Release(k);

    /// <summary>Press and release <paramref name="k"/> before the next frame.</summary>
    public void TapKey(Key k)
    {
        HoldKey(k);
        keys.Release(k);
    }

    public void Type(string text) => nextTyped += text;

    public void Scroll(float notches) => nextScroll += notches;
}
