namespace Resonanz.Core.Platform;

/// <summary>
/// A frame clock stepped by hand or by a fixed-step host. Time is kept in double and exposed as
/// float, so frame f of a fixed step s has the time (float)(f * s) with no accumulated rounding.
/// </summary>
public sealed class ManualFrameClock : IFrameClock
{
    private double seconds;

    /// <inheritdoc />
    public float Time { get; private set; }

    /// <inheritdoc />
    public float DeltaTime { get; private set; }

    /// <summary>The exact time in seconds, as kept.</summary>
    public double Seconds => seconds;

    /// <summary>Moves the clock forward by <paramref name="dt"/> seconds.</summary>
    public void Advance(double dt)
    {
        float before = Time;
        seconds += dt;
        Time = (float)seconds;
        DeltaTime = Time - before;
    }

    /// <summary>Sets the clock to an absolute time (a fixed-step host passes f * step).</summary>
    public void Set(double newSeconds)
    {
        float before = Time;
        seconds = newSeconds;
        Time = (float)seconds;
        DeltaTime = Time - before;
    }
}
