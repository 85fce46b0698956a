namespace Resonanz.Core.Platform;

/// <summary>Wall-clock helpers over <see cref="TimeProvider"/>; nothing in the system reads DateTime.Now.</summary>
public static class WallClock
{
    /// <summary>
    /// The current local date and time as a <see cref="DateTime"/> of kind Local, the form in which
    /// sample and heartbeat time stamps are kept and stored.
    /// </summary>
    public static DateTime LocalNow(this TimeProvider clock) =>
        DateTime.SpecifyKind(clock.GetLocalNow().DateTime, DateTimeKind.Local);
}
