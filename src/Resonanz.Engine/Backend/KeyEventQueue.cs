namespace Resonanz.Engine.Backend;

/// <summary>
/// Key presses and releases in the order they arrived between frames, handed to the frames so
/// that none is lost. Each <see cref="Advance"/> takes waiting events until one would change a key
/// that already changed in this frame: a key tapped between two frames is down in one frame and
/// up in the next, while different keys pressed together all change in the same frame. A press
/// of a held key (auto-repeat) and a release of a key that is up are dropped. Safe to feed from
/// another thread than the one that advances.
/// </summary>
public sealed class KeyEventQueue
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    private readonly List<(Key Key, bool Down)> pending = [];
    private readonly Lock gate = new();
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] tailHeld = new bool[KeyCount];
    private readonly bool[] wentDown = new bool[KeyCount];
    private readonly bool[] wentUp = new bool[KeyCount];
    private int head;
    private bool anyChange;

    // Set under the lock whenever events wait, so a frame with none skips the lock.
    private volatile bool queued;

    public void Press(Key key) => Add(key, true);

    public void Release(Key key) => Add(key, false);

    /// <summary>The key is down in this frame.</summary>
    public bool IsHeld(Key key) => Valid(key) && held[(int)key];

    /// <summary>The key went down in this frame.</summary>
    public bool WentDown(Key key) => Valid(key) && wentDown[(int)key];

    /// <summary>The key went up in this frame.</summary>
    public bool WentUp(Key key) => Valid(key) && wentUp[(int)key];

    /// <summary>Starts a frame: takes waiting events until a key would change a second time.</summary>
    public void Advance()
    {
        if (anyChange)
        {
            Array.Clear(wentDown);
            Array.Clear(wentUp);
            anyChange = false;
        }
        if (!queued)
        {
            // An event coming in right now is taken by the next frame, as if it had come a moment later.
            return;
        }
        lock (gate)
        {
            while (head < pending.Count)
            {
                var (key, down) = pending[head];
                int i = (int)key;
                if (wentDown[i] || wentUp[i])
                {
                    break;
                }
                head++;
                held[i] = down;
                (down ? wentDown : wentUp)[i] = true;
                anyChange = true;
            }
            if (head == pending.Count)
            {
                pending.Clear();
                head = 0;
            }
            queued = head < pending.Count;
        }
    }

    private void Add(Key key, bool down)
    {
        if (!Valid(key))
        {
            return;
        }
        lock (gate)
        {
            int i = (int)key;
            if (tailHeld[i] == down)
            {
                return;
            }
            tailHeld[i] = down;
            pending.Add((key, down));
            queued = true;
        }
    }

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;
}
