namespace Resonanz.Core.Platform;

/// <summary>Wall-clock helpers over <see cref="TimeProvider"/>; nothing in the system reads DateTime.Now.</summary>
public static class WallClock
{
    // Converting to local time through the time zone rules costs more than the rest of a sample's
    // processing. Offsets change only at minute boundaries (daylight saving, zone changes), so the
    // offset of the current minute is kept and reused.
    private sealed record OffsetCache(TimeZoneInfo Zone, long FromTicks, long ToTicks, long OffsetTicks);

    private static OffsetCache? cache;

    /// <summary>
    /// The current local date and time as a <see cref="DateTime"/> of kind Local, the form in which
    /// sample and heartbeat time stamps are kept and stored.
    /// </summary>
    public static DateTime LocalNow(this TimeProvider clock)
    {
        var zone = clock.LocalTimeZone;
        long utc = clock.GetUtcNow().UtcTicks;
        var c = Volatile.Read(ref cache);
        if (c is null || !ReferenceEquals(c.Zone, zone) || utc < c.FromTicks || utc >= c.ToTicks)
        {
            long from = utc - utc % TimeSpan.TicksPerMinute;
            var offset = zone.GetUtcOffset(new DateTime(utc, DateTimeKind.Utc));
            c = new OffsetCache(zone, from, from + TimeSpan.TicksPerMinute, offset.Ticks);
            Volatile.Write(ref cache, c);
        }
        return new DateTime(utc + c.OffsetTicks, DateTimeKind.Local);
    }
}
