namespace Resonanz.Core.Platform;

/// <summary>Wall-clock helpers over <see cref="TimeProvider"/>; nothing in the system reads DateTime.Now.</summary>
public static class WallClock
{
    // Converting to local time through the time zone rules costs more than the rest of a sample's
    // processing. Offsets change only at minute boundaries (daylight saving, zone changes), so the
    // offset of the current minute is kept and reused.
    private sealed record OffsetCache(TimeZoneInfo Zone, long FromTicks, long ToTicks, long OffsetTicks);

    private static OffsetCache? cache;

    // The reading of the delivery a parser is handing out on this thread (see BeginDelivery).
    // Per thread: parsers and their callbacks run synchronously on the thread that fed the bytes.
    [ThreadStatic]
    private static TimeProvider? deliveryClock;

    [ThreadStatic]
    private static DateTime deliveryTime;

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
        ReferenceEquals(deliveryClock, clock) ? deliveryTime : clock.LocalNow();

    /// <summary>
    /// Makes <paramref name="arrived"/>, read from <paramref name="clock"/>, the arrival time of the
    /// delivery on this thread until <see cref="EndDelivery"/> with the returned scope.
    /// </summary>
    internal static DeliveryScope BeginDelivery(TimeProvider? clock, DateTime arrived)
    {
        var outer = new DeliveryScope(deliveryClock, deliveryTime);
        deliveryClock = clock;
        deliveryTime = arrived;
        return outer;
    }

    /// <summary>Restores the delivery that was handed out before (a callback may feed a parser again).</summary>
    internal static void EndDelivery(DeliveryScope outer)
    {
        deliveryClock = outer.Clock;
        deliveryTime = outer.Time;
    }

    /// <summary>The delivery that was being handed out before a nested one.</summary>
    internal readonly record struct DeliveryScope(TimeProvider? Clock, DateTime Time);
}
