using System.Numerics;

namespace Resonanz.Engine.Backend;

/// <summary>Keys the system reads (test aids, text fields, navigation).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Delete, Tab,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Plus, Minus,
}

/// <summary>
/// Input state for the current frame, taken once at the start of each frame. Presses and releases
/// that came in since the last frame are handed over in order and none is lost: when a button or
/// key went down and up again between two frames, one frame sees the press and the next the
/// release (see <see cref="PointerEventQueue"/> and <see cref="KeyEventQueue"/>). The window
/// backend takes them from the window's event stream; tests script them.
/// </summary>
public interface IInput
{
    /// <summary>Starts the frame's state from the events that came in; called by the host at the start of a frame.</summary>
    void Poll();

    /// <summary>Pointer position in back-buffer pixels.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>The primary button or touch is held.</summary>
    bool PointerHeld { get; }

    /// <summary>The primary button or touch went down this frame.</summary>
    bool PointerPressed { get; }

    /// <summary>The primary button or touch went up this frame.</summary>
    bool PointerReleased { get; }

    /// <summary>Wheel movement this frame, in notches (positive = away from the user).</summary>
    float ScrollDelta { get; }

    bool GetKey(Key key);

    bool GetKeyDown(Key key);

    bool GetKeyUp(Key key);

    /// <summary>
    /// Characters typed this frame (already composed by the platform), in order, with a '\b' for
    /// each Backspace (auto-repeats included) where it came between them: a text field applies them
    /// in that order.
    /// </summary>
    string TypedText { get; }
}
