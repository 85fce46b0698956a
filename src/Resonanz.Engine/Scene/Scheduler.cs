using System.Collections;

namespace Resonanz.Engine.Scene;

/// <summary>Routines over several frames and timed calls, on frame time, in the order they were scheduled.</summary>
internal sealed class Scheduler(Host host)
{
    private readonly List<Coroutine> routines = [];
    private readonly List<Timed> timed = [];
    private long sequence;

    private sealed class Timed
    {
        public required Component Owner;
        public required string Name;
        public required Action Method;
        public double Due;
        public float Interval;
        public long Order;
        public bool Cancelled;
    }

    public Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // A routine runs to its first yield at once, as it does in mainstream engines.
        Advance(co);
        if (!co.Done)
        {
            routines.Add(co);
        }
        return co;
    }

    public void StopCoroutine(Coroutine co) => co.Done = true;

    public void StopRoutines(Component owner)
    {
        foreach (var co in routines)
        {
            if (co.Owner == owner)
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

    public void Invoke(Component owner, string name, Action method, float delay, float interval) =>
        timed.Add(new Timed
        {
            Owner = owner,
            Name = name,
            Method = method,
            Due = host.Clock.Time + Math.Max(0, delay),
            Interval = interval,
            Order = sequence++,
        });

    public void CancelInvoke(Component owner, string? name)
    {
        foreach (var t in timed)
        {
            if (t.Owner == owner && (name is null || t.Name == name))
            {
                t.Cancelled = true;
            }
        }
    }

    public bool IsInvoking(Component owner, string name) => timed.Exists(t => !t.Cancelled && t.Owner == owner && t.Name == name);

    public void RunDue()
    {
        float now = host.Clock.Time;
        foreach (var co in routines.ToArray())
        {
            if (co.Done || !co.Owner.isActiveAndEnabled)
            {
                continue;
            }
            if (co.Waiting is { Done: false })
            {
                continue;
            }
            if (now >= co.ResumeAt)
            {
                Advance(co);
            }
        }
        routines.RemoveAll(c => c.Done);

        var due = timed.Where(t => !t.Cancelled && t.Due <= now).OrderBy(t => t.Order).ToArray();
        foreach (var t in due)
        {
            if (t.Cancelled)
            {
                continue;
            }
            if (t.Interval > 0)
            {
                t.Due += t.Interval;
            }
            else
            {
                t.Cancelled = true;
            }
            t.Method();
        }
        timed.RemoveAll(t => t.Cancelled);
    }

    private void Advance(Coroutine co)
    {
        if (!co.Routine.MoveNext())
        {
            co.Done = true;
            return;
        }
        co.Waiting = null;
        switch (co.Routine.Current)
        {
            case WaitForSeconds w:
                co.ResumeAt = host.Clock.Time + w.Seconds;
                break;
            case Coroutine inner:
                co.Waiting = inner;
                co.ResumeAt = host.Clock.Time;
                break;
            case IEnumerator nested:
                co.Waiting = StartCoroutine(co.Owner, nested);
                co.ResumeAt = host.Clock.Time;
                break;
            default:
                // null: resume next frame.
                co.ResumeAt = float.MinValue;
                break;
        }
    }
}
