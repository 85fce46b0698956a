using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Resonanz.Engine.Backend;
using Vector2 = System.Numerics.Vector2;

namespace Resonanz.Engine.MonoGame;

/// <summary>
/// Mouse and the first touch as the pointer, keyboard state mapped to <see cref="Key"/>, text from
/// the window's composed text input. One snapshot per <see cref="Poll"/>.
/// </summary>
internal sealed class MonoGameInput : IInput
{
    private readonly Func<bool> isActive;
    private readonly StringBuilder pendingText = new();
    private readonly object textGate = new();
    private KeyboardState keys, previousKeys;
    private bool held, wasHeld;
    private int previousWheel;
    private bool wheelKnown;

    public MonoGameInput(GameWindow window, Func<bool> isActive)
    {
        this.isActive = isActive;
        window.TextInput += OnTextInput;
    }

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld => held;

    public bool PointerPressed => held && !wasHeld;

    public bool PointerReleased => !held && wasHeld;

    public float ScrollDelta { get; private set; }

    public string TypedText { get; private set; } = "";

    public void Poll()
    {
        previousKeys = keys;
        keys = Keyboard.GetState();
        wasHeld = held;

        var touches = TouchPanel.GetState();
        TouchLocation? touch = null;
        foreach (var t in touches)
        {
            if (t.State is TouchLocationState.Pressed or TouchLocationState.Moved)
            {
                touch = t;
                break;
            }
        }
        var mouse = Mouse.GetState();
        if (touch is { } first)
        {
            PointerPosition = new Vector2(first.Position.X, first.Position.Y);
            held = true;
        }
        else
        {
            PointerPosition = new Vector2(mouse.X, mouse.Y);
            // A click that focuses the window is not a press inside it.
            held = mouse.LeftButton == ButtonState.Pressed && isActive();
        }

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

    public bool GetKey(Key key) => IsDown(keys, key);

    public bool GetKeyDown(Key key) => IsDown(keys, key) && !IsDown(previousKeys, key);

    public bool GetKeyUp(Key key) => !IsDown(keys, key) && IsDown(previousKeys, key);

    private static bool IsDown(KeyboardState state, Key key)
    {
        int i = (int)key;
        if (i <= 0 || i >= KeyMap.Table.Length)
        {
            return false;
        }
        var (a, b) = KeyMap.Table[i];
        return (a != Keys.None && state.IsKeyDown(a)) || (b != Keys.None && state.IsKeyDown(b));
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Editing keys (backspace, enter, tab) come through GetKeyDown; only printable text is typed.
        if (char.IsControl(e.Character))
        {
            return;
        }
        lock (textGate)
        {
            pendingText.Append(e.Character);
        }
    }
}
