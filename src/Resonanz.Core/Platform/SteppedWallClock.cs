namespace Resonanz.Core.Platform;

/// <summary>
/// A wall clock that starts at a given local time and advances with a frame clock, so a headless
/// run stamps its samples and files as if it had happened in real time from that start.
/// </summary>
public sealed class SteppedWallClock : TimeProvider
{
    private readonly DateTimeOffset startUtc;
    private readonly Func<double> seconds;

    /// <param name="startLocal">Local date and time of frame time 0.</param>
    /// <param name="seconds">Seconds since frame time 0 (e.g. the frame clock's exact time).</param>
    public SteppedWallClock(DateTime startLocal, Func<double> seconds)
    {
        startUtc = new DateTimeOffset(DateTime.SpecifyKind(startLocal, DateTimeKind.Local)).ToUniversalTime();
        this.seconds = seconds;
    }

    /// <summary>Follows a frame clock kept in double.</summary>
    public SteppedWallClock(DateTime startLocal, ManualFrameClock clock)
        : this(startLocal, () => clock.Seconds)
    {
    }

    /// <summary>Moves only when the returned <paramref name="advance"/> is called (tests).</summary>
    public static SteppedWallClock Manual(DateTime startLocal, out Action<TimeSpan> advance)
    {
        double s = 0;
        advance = d => s += d.TotalSeconds;
        return new SteppedWallClock(startLocal, () => s);
    }

    /// <summary>The start plus the seconds the frame clock has run, rounded to whole ticks.</summary>
    public override DateTimeOffset GetUtcNow() => startUtc.AddTicks((long)Math.Round(seconds() * TimeSpan.TicksPerSecond));
}
