using System.Collections;

namespace Resonanz.Engine.Scene;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine, long order)
    {
        Owner = owner;
        Routine = routine;
        Order = order;
    }

    internal Component Owner { get; }
    internal IEnumerator Routine { get; }

    // Position in the scheduler's order (routines and timed calls share one sequence).
    internal long Order { get; }

    // Frame index at which the routine last ran a step; it never runs twice in one frame.
    internal long LastStepFrame;

    // Frame time from which it may resume (float.NegativeInfinity: the next frame).
    internal float ResumeAt;

    // The routine this one waits for, and whether this one started it (a yielded iterator) and so
    // stops it when stopped itself.
    internal Coroutine? Waiting;
    internal bool OwnsWaiting;

    // The routine that waits for this one; resumed in the same step in which this one ends.
    internal Coroutine? Continuation;

    /// <summary>The routine has run to its end or was stopped.</summary>
    public bool Done { get; internal set; }
}
