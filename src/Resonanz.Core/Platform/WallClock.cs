namespace Resonanz.Core.Platform;

/// <summary>Wall-clock helpers over <see cref="TimeProvider"/>; nothing in the system reads DateTime.Now.</summary>
public static class WallClock
{
    // Converting to local time through the time zone rules costs more than the rest of a sample's
    // processing. Offsets change only at minute boundaries (daylight saving, zone changes), so the
    // offset of the current minute is kept and reused.
    private sealed record OffsetCache(TimeZoneInfo Zone, long FromTicks, long ToTicks, long OffsetTicks);

    private static OffsetCache? cache;

    // The reading of the delivery a parser is handing out on this thread (see Delivery). One object
    // per thread, so a delivery costs one thread-static look-up in the parser and one per sample in
    // the processor. Per thread: parsers and their callbacks run synchronously on the thread that
    // fed the bytes.
    [ThreadStatic]
    private static Delivery? delivery;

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

    /// <summary>
    /// The local time at which the delivery being parsed on this thread arrived, when it was read
    /// from <paramref name="clock"/>; otherwise <see cref="LocalNow"/>. A sample accepted while its
    /// delivery is handed out is accepted at the moment of arrival: the callbacks run synchronously
    /// inside the parser, so this is the reading a second look at the clock would give, without the
    /// cost of one per sample.
    /// </summary>
    public static DateTime ArrivalOrNow(this TimeProvider clock) =>
        delivery is { } d && ReferenceEquals(d.Clock, clock) ? d.Time : clock.LocalNow();

    /// <summary>This thread's delivery record, for a parser to set while it hands out samples.</summary>
    internal static Delivery CurrentDelivery => delivery ??= new Delivery();

    /// <summary>
    /// The delivery being handed out on one thread: the clock it was read from (null: none) and the
    /// local time read. A parser saves both, sets them, and puts them back when it returns, so a
    /// callback that feeds a parser again leaves the outer delivery as it was.
    /// </summary>
    internal sealed class Delivery
    {
        /// <summary>The clock of the reading; null while no delivery is handed out.</summary>
        internal TimeProvider? Clock;

        /// <summary>The local time of the delivery's arrival.</summary>
        internal DateTime Time;
    }
}
