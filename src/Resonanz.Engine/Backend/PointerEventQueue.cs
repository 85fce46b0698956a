using System.Numerics;

namespace Resonanz.Engine.Backend;

/// <summary>
/// The primary pointer's moves, presses and releases in the order they arrived between frames,
/// handed to the frames so that none is lost. Each <see cref="Advance"/> takes the waiting events
/// up to and including the next press or release: a press and its release that both came in
/// between two frames (a quick click, a touchpad tap) become a press in one frame and a release
/// in the next. Moves in a row are merged; a press while held or a release while up changes
/// nothing and is dropped. Safe to feed from another thread than the one that advances.
/// </summary>
public sealed class PointerEventQueue
{
    private enum Kind : byte
    {
        Move,
        Press,
        Release,
    }

    // Waiting events from index head on; emptied whenever a frame takes the last one.
    private readonly List<(Kind Kind, Vector2 Position)> pending = [];
    private readonly Lock gate = new();
    private int head;

    // Set under the lock whenever events wait, so a frame with none skips the lock.
    private volatile bool queued;

    // The state after every waiting event: where new events start from.
    private bool tailHeld;
    private Vector2 tailPosition;

    /// <summary>Where the pointer is in this frame.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>The button is down in this frame.</summary>
    public bool Held { get; private set; }

    /// <summary>The button went down in this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>The button went up in this frame.</summary>
    public bool Released { get; private set; }

    /// <summary>Events not yet handed to a frame.</summary>
    public int Waiting
    {
        get
        {
            lock (gate)
            {
                return pending.Count - head;
            }
        }
    }

    public void Move(Vector2 position)
    {
        lock (gate)
        {
            MoveLocked(position);
        }
    }

    public void Press(Vector2 position)
    {
        lock (gate)
        {
            if (tailHeld)
            {
                MoveLocked(position);
                return;
            }
            tailHeld = true;
            tailPosition = position;
            pending.Add((Kind.Press, position));
            queued = true;
        }
    }

    public void Release(Vector2 position)
    {
        lock (gate)
        {
            ReleaseLocked(position);
        }
    }

    /// <summary>A release where the pointer was last seen.</summary>
    public void Release()
    {
        lock (gate)
        {
            ReleaseLocked(tailPosition);
        }
    }

    /// <summary>Starts a frame: takes the waiting moves up to and including the next press or release.</summary>
    public void Advance()
    {
        Pressed = false;
        Released = false;
        if (!queued)
        {
            // An event coming in right now is taken by the next frame, as if it had come a moment later.
            return;
        }
        lock (gate)
        {
            while (head < pending.Count)
            {
                var e = pending[head++];
                Position = e.Position;
                if (e.Kind == Kind.Press)
                {
                    Held = true;
                    Pressed = true;
                    break;
                }
                if (e.Kind == Kind.Release)
                {
                    Held = false;
                    Released = true;
                    break;
                }
            }
            if (head == pending.Count)
            {
                pending.Clear();
                head = 0;
            }
            queued = head < pending.Count;
        }
    }

    private void MoveLocked(Vector2 position)
    {
        if (position == tailPosition)
        {
            return;
        }
        tailPosition = position;
        if (pending.Count > head && pending[^1].Kind == Kind.Move)
        {
            pending[^1] = (Kind.Move, position);
            return;
        }
        pending.Add((Kind.Move, position));
        queued = true;
    }

    private void ReleaseLocked(Vector2 position)
    {
        if (!tailHeld)
        {
            MoveLocked(position);
            return;
        }
        tailHeld = false;
        tailPosition = position;
        pending.Add((Kind.Release, position));
        queued = true;
    }
}
