using System.Collections;
using Resonanz.Core.Logging;

namespace Resonanz.Engine.Scene;

/// <summary>
/// Routines over several frames and timed calls, run at step 5 of a frame on frame time. Both kinds
/// share one list kept in the order they were scheduled (a routine by its start, a timed call by its
/// Invoke), which is the order in which due entries run. Entries scheduled while step 5 runs wait
/// for the next frame. Steady state allocates nothing: the list is compacted in place.
/// </summary>
internal sealed class Scheduler(Host host)
{
    private readonly List<Entry> entries = [];
    private long sequence;
    private bool running;

    private readonly struct Entry(Coroutine? routine, Timed? call)
    {
        public readonly Coroutine? Routine = routine;
        public readonly Timed? Call = call;

        public bool Finished => Routine?.Done ?? Call!.Cancelled;
    }

    internal sealed class Timed
    {
        public required Component Owner;
        public required string Name;
        public required Action Method;

        // Due times are origin + first + n × interval computed in double and rounded to float once,
        // so a fixed-step clock meets them exactly instead of drifting by repeated float additions.
        // Origin is the clock's exact double time; first and interval are the decimals the caller wrote.
        public double Origin;
        public double First;
        public double Interval;
        public long Count;
        public float Due;
        public bool Repeating;
        public bool Cancelled;

        public float DueAt(long n) => (float)(Origin + First + n * Interval);
    }

    /// <summary>Number of routines and timed calls not yet finished (for tests and diagnostics).</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var e in entries)
            {
                if (!e.Finished)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine, sequence++);
        if (owner.destroyed || !owner.gameObject.hierarchyActive)
        {
            Log.Write($"Routine not started: {owner} is not active");
            co.Done = true;
            return co;
        }
        entries.Add(new Entry(co, null));
        // A routine runs to its first yield at once, as it does in mainstream engines.
        Step(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        while (co is { Done: false })
        {
            co.Done = true;
            var inner = co.OwnsWaiting ? co.Waiting : null;
            co.Waiting = null;
            co = inner;
        }
    }

    public void StopRoutines(Component owner)
    {
        foreach (var e in entries)
        {
            if (e.Routine is { Done: false } co && co.Owner == owner)
            {
                co.Done = true;
            }
        }
    }

    public void StopAll(Component owner)
    {
        StopRoutines(owner);
        CancelInvoke(owner, null);
    }

    public void Invoke(Component owner, string name, Action method, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (owner.destroyed)
        {
            return;
        }
        var t = new Timed
        {
            Owner = owner,
            Name = name,
            Method = method,
            Origin = host.Clock.Seconds,
            First = Math.Max(0.0, AsWritten(delay)),
            Interval = AsWritten(interval),
            Repeating = interval >= 0,
        };
        t.Due = t.DueAt(0);
        entries.Add(new Entry(null, t));
        sequence++;
    }

    public void CancelInvoke(Component owner, string? name)
    {
        foreach (var e in entries)
        {
            if (e.Call is { Cancelled: false } t && t.Owner == owner && (name is null || t.Name == name))
            {
                t.Cancelled = true;
            }
        }
    }

    public bool IsInvoking(Component owner, string? name)
    {
        foreach (var e in entries)
        {
            if (e.Call is { Cancelled: false } t && t.Owner == owner && (name is null || t.Name == name))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Step 5 of a frame: resumes routines and fires timed calls that are due, in scheduling order.</summary>
    public void RunDue()
    {
        if (running)
        {
            return;
        }
        running = true;
        try
        {
            float now = host.Clock.Time;
            long frame = host.FrameIndex;
            int count = entries.Count;
            for (int i = 0; i < count; i++)
            {
                var e = entries[i];
                if (e.Routine is { } co)
                {
                    // A routine waiting on one that was stopped (not ended) goes on at its next turn.
                    if (!co.Done && co.Waiting is not { Done: false } && co.LastStepFrame < frame && now >= co.ResumeAt)
                    {
                        Step(co);
                    }
                }
                else if (e.Call is { Cancelled: false } t && t.Due <= now)
                {
                    Fire(t, now);
                }
            }
            Compact();
        }
        finally
        {
            running = false;
        }
    }

    private void Fire(Timed t, float now)
    {
        if (t.Repeating)
        {
            // At most once per frame: skip every due time already passed, keeping the phase.
            long n = t.Count + 1;
            if (t.Interval > 0)
            {
                long behind = (long)Math.Floor((now - t.Origin - t.First) / t.Interval);
                n = Math.Max(n, behind);
                while (t.DueAt(n) <= now)
                {
                    n++;
                }
                t.Due = t.DueAt(n);
            }
            else
            {
                t.Due = float.NegativeInfinity;
            }
            t.Count = n;
        }
        else
        {
            t.Cancelled = true;
        }
        try
        {
            t.Method();
        }
        catch (Exception ex) when (host.CatchExceptions)
        {
            host.ReportException(ex, t.Owner, t.Name);
        }
    }

    // Runs one step of the routine: to its next yield or its end.
    private void Step(Coroutine co)
    {
        co.LastStepFrame = host.FrameIndex;
        co.Waiting = null;
        co.OwnsWaiting = false;
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch (Exception ex) when (host.CatchExceptions)
        {
            host.ReportException(ex, co.Owner, "routine");
            more = false;
        }
        if (co.Done)
        {
            // Stopped from inside its own step.
            return;
        }
        if (!more)
        {
            Finish(co);
            return;
        }
        switch (co.Routine.Current)
        {
            case WaitForSeconds w:
                co.ResumeAt = (float)(host.Clock.Seconds + AsWritten(w.Seconds));
                break;
            case Coroutine inner when !inner.Done:
                co.Waiting = inner;
                co.ResumeAt = float.NegativeInfinity;
                inner.Continuation ??= co;
                break;
            case IEnumerator nested:
                var child = StartCoroutine(co.Owner, nested);
                co.ResumeAt = float.NegativeInfinity;
                if (!child.Done)
                {
                    co.Waiting = child;
                    co.OwnsWaiting = true;
                    child.Continuation = co;
                }
                break;
            default:
                // null, an ended routine or any other value: resume in the next frame.
                co.ResumeAt = float.NegativeInfinity;
                break;
        }
    }

    private void Finish(Coroutine co)
    {
        co.Done = true;
        if (co.Continuation is { Done: false } parent && parent.Waiting == co)
        {
            // The waiting routine goes on in the same step, as after a nested call.
            co.Continuation = null;
            Step(parent);
        }
        // Any other routine waiting on this one notices at its next turn.
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Routine is { Done: false } other && other.Waiting == co)
            {
                other.Waiting = null;
                other.ResumeAt = float.NegativeInfinity;
            }
        }
    }

    /// <summary>
    /// A float duration as the decimal it stands for (0.1f as 0.1, not 0.100000001490116): nine
    /// calls of a 0.1 s interval are then due at 0.9 s, which a 60 fps clock meets on frame 54.
    /// </summary>
    internal static double AsWritten(float seconds) =>
        float.IsFinite(seconds) && Math.Abs(seconds) < 1e9f ? (double)(decimal)seconds : seconds;

    private void Compact()
    {
        // Entries before the first finished one stay where they are: most frames finish none, and
        // then nothing is written.
        int n = entries.Count;
        int w = 0;
        while (w < n && !entries[w].Finished)
        {
            w++;
        }
        if (w == n)
        {
            return;
        }
        for (int r = w + 1; r < n; r++)
        {
            var e = entries[r];
            if (!e.Finished)
            {
                entries[w++] = e;
            }
        }
        entries.RemoveRange(w, n - w);
    }
}
