using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.Headless;

/// <summary>
/// Input that tests script: what is set before a frame is seen by that frame's <see cref="Poll"/>.
/// Presses and releases last one frame; held keys and the held pointer stay until released.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private readonly HashSet<Key> held = [], nextHeld = [];
    private readonly HashSet<Key> down = [], up = [];
    private Vector2 nextPointer;
    private bool nextPointerHeld;
    private float nextScroll;
    private string nextTyped = "";

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";

    public void Poll()
    {
        down.Clear();
        up.Clear();
        foreach (var k in nextHeld)
        {
            if (!held.Contains(k))
            {
                down.Add(k);
            }
        }
        foreach (var k in held)
        {
            if (!nextHeld.Contains(k))
            {
                up.Add(k);
            }
        }
        held.Clear();
        // A plain loop: UnionWith would enumerate through the interface and allocate each frame.
        foreach (var k in nextHeld)
        {
            held.Add(k);
        }
        PointerPressed = nextPointerHeld && !PointerHeld;
        PointerReleased = !nextPointerHeld && PointerHeld;
        PointerHeld = nextPointerHeld;
        PointerPosition = nextPointer;
        ScrollDelta = nextScroll;
        nextScroll = 0;
        TypedText = nextTyped;
        nextTyped = "";
    }

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => down.Contains(key);

    public bool GetKeyUp(Key key) => up.Contains(key);

    public void MovePointer(Vector2 p) => nextPointer = p;

    public void PressPointer(Vector2 p)
    {
        nextPointer = p;
        nextPointerHeld = true;
    }

    public void ReleasePointer() => nextPointerHeld = false;

    public void HoldKey(Key k) => nextHeld.Add(k);

    public void ReleaseKey(Key k) => nextHeld.Remove(k);

    public void Type(string text) => nextTyped += text;

    public void Scroll(float notches) => nextScroll += notches;
}
