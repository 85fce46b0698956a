using Resonanz.Core.Platform;
using Resonanz.Core.Tests.Signal;

namespace Resonanz.Core.Tests.Platform;

public sealed class SessionClockTests
{
    // A system clock whose wall-clock time can be stepped apart from its monotonic time.
    private sealed class SteppableSystem(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Wall = start;
        public long Ticks = 1_000_000;

        public void Run(TimeSpan by)
        {
            Wall += by;
            Ticks += by.Ticks;
        }

        public override DateTimeOffset GetUtcNow() => Wall;

        public override long GetTimestamp() => Ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Theory]
    [InlineData(3600)] // a manual change or a bad time server: +1 h
    [InlineData(-3600)] // the autumn change of a clock kept in local time
    [InlineData(86400)] // +1 day
    public void AWallClockStepDuringASession_ChangesNoDurationOrOrder_TheNextSessionTakesTheNewTime(int stepSeconds)
    {
        var system = new SteppableSystem(new DateTimeOffset(2024, 10, 27, 1, 30, 0, TimeSpan.Zero));
        var clock = new SessionClock(system);
        var f = new ProcessorFixture(clock);

        // 58 s of beats, the wall clock stepped half-way.
        for (int i = 0; i < 58; i++)
        {
            if (i == 29)
            {
                system.Wall += TimeSpan.FromSeconds(stepSeconds);
            }
            f.Beat(60f, 10, 20, 30);
            system.Run(TimeSpan.FromSeconds(1));
        }
        var stamps = f.P.oximeterSamples.Select(s => s.timestamp).ToList();
        Assert.Equal(TimeSpan.FromSeconds(57), stamps[^1] - stamps[0]);
        Assert.True(stamps.Zip(stamps.Skip(1)).All(p => p.Second >= p.First));

        // A new session is anchored afresh: it takes the stepped wall clock.
        f.P.Reset();
        f.Beat(60f, 10);
        Assert.Equal(system.Wall.UtcDateTime, f.P.oximeterSamples[0].timestamp.ToUniversalTime(), TimeSpan.FromMilliseconds(1));
    }
}
