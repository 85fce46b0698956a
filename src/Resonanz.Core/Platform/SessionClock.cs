namespace Resonanz.Core.Platform;

/// <summary>
/// A wall clock for sessions that does not jump: the wall-clock time read at its last
/// <see cref="Reanchor"/> plus the time a monotonic clock has run since. A step of the system clock
/// (a time server's correction, a manual change) therefore changes no duration, order or chart of
/// the running session; the next session, anchored afresh, takes the new wall-clock time. The time
/// zone (and so daylight saving) still comes from the wrapped clock.
/// </summary>
public sealed class SessionClock : TimeProvider
{
    private readonly TimeProvider wall;

    // Read from any thread (the log stamps its lines), set on the main thread: one object, swapped whole.
    private sealed record Anchor(DateTimeOffset Utc, long Timestamp);

    private Anchor anchor;

    /// <summary>A session clock over <paramref name="wall"/>, anchored now.</summary>
    public SessionClock(TimeProvider wall)
    {
        ArgumentNullException.ThrowIfNull(wall);
        this.wall = wall;
        anchor = new Anchor(wall.GetUtcNow(), wall.GetTimestamp());
    }

    /// <summary>Takes the wall clock's time as it is now (at a session's start).</summary>
    public void Reanchor() => Volatile.Write(ref anchor, new Anchor(wall.GetUtcNow(), wall.GetTimestamp()));

    /// <summary>The anchor's wall-clock time plus the monotonic time since.</summary>
    public override DateTimeOffset GetUtcNow()
    {
        var a = Volatile.Read(ref anchor);
        return a.Utc + wall.GetElapsedTime(a.Timestamp);
    }

    /// <inheritdoc />
    public override TimeZoneInfo LocalTimeZone => wall.LocalTimeZone;

    /// <inheritdoc />
    public override long TimestampFrequency => wall.TimestampFrequency;

    /// <inheritdoc />
    public override long GetTimestamp() => wall.GetTimestamp();

    /// <inheritdoc />
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        wall.CreateTimer(callback, state, dueTime, period);
}
