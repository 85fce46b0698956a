/*
 * Checks that SteppedWallClock shows its start time plus whatever its frame clock, or the manual
 * advance delegate, has added.
 */
using Resonanz.Core.Platform;

namespace Resonanz.Core.Tests.Platform;

public class SteppedWallClockTests
{
    [Fact]
    public void StartsAtTheLocalStartAndFollowsTheFrameClock()
    {
        var frames = new ManualFrameClock();
        var start = new DateTime(2024, 1, 31, 14, 25, 30);
        var wall = new SteppedWallClock(start, frames);
        Assert.Equal(start, wall.LocalNow());
        // Checked separately because comparing DateTime values ignores their Kind.
        Assert.Equal(DateTimeKind.Local, wall.LocalNow().Kind);
        frames.Set(3723.5);
        Assert.Equal(start.AddSeconds(3723.5), wall.LocalNow());

        var manual = SteppedWallClock.Manual(start, out var advance);
        advance(TimeSpan.FromMinutes(90));
        Assert.Equal(start.AddMinutes(90), manual.LocalNow());
    }
}
