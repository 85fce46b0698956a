/*
 * Checks that LocalNow agrees with the time zone conversion of .NET while the clock crosses the
 * start of daylight saving time, and that its result is marked as local.
 */
using Resonanz.Core.Platform;

namespace Resonanz.Core.Tests.Platform;

public class WallClockTests
{
    [Fact]
    public void LocalNow_MatchesTheZoneRulesAcrossADaylightSavingChange()
    {
        // A zone with a one-hour daylight saving shift, built here so the test does not depend on the machine.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test/Zone", TimeSpan.FromHours(1), "Test", "Test", "Test Summer", [rule]);
        var clock = new FakeClock(new DateTimeOffset(2024, 3, 31, 0, 58, 0, TimeSpan.Zero), zone);
        // The zone is UTC+1 and springs forward on the last Sunday in March, so the start is 01:58
        // local time. Steps of 59.5 s give 01:59:59 on the third reading and 03:00:58.5 on the
        // fourth.
        for (int minute = 0; minute < 5; minute++)
        {
            var expected = TimeZoneInfo.ConvertTime(clock.Now, zone).DateTime;
            var local = clock.LocalNow();
            Assert.Equal(expected, local);
            Assert.Equal(DateTimeKind.Local, local.Kind);
            clock.Advance(TimeSpan.FromSeconds(59.5));
        }
    }
}
