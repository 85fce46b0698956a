using Resonanz.Core.Recording;
using Resonanz.Core.Review;

namespace Resonanz.Core.Tests.Review;

public sealed class PracticeProgressTests
{
    private static Stat__Values S(DateTime when, int mins, int secs, int gold = 50) => new() { datum = when, mins = mins, secs = secs, mean_gold = gold };

    // Wednesday 6 March 2024.
    private static readonly DateTime Today = new(2024, 3, 6, 20, 0, 0);

    private static readonly Stat__Values[] Sessions =
    [
        S(new(2024, 3, 6, 8, 0, 0), 10, 30, 70),
        S(new(2024, 3, 6, 19, 0, 0), 5, 0, 75),
        S(new(2024, 3, 4, 7, 0, 0), 12, 0, 60), // Monday, this week
        S(new(2024, 3, 3, 7, 0, 0), 8, 0, 55), // Sunday, last week
        S(new(2024, 2, 1, 7, 0, 0), 20, 0, 40), // five weeks back
        S(DateTime.MinValue, 99, 0, 99), // a file whose date could not be read
    ];

    [Fact]
    public void PerDay_SumsEachDay_OldestFirst()
    {
        var days = PracticeProgress.PerDay(Sessions, Today, 7);
        Assert.Equal(new DateTime(2024, 2, 29), days[0].Day);
        Assert.Equal(Today.Date, days[^1].Day);
        Assert.Equal([0, 0, 0, 8, 12, 0, 15.5], days.Select(d => d.Minutes));
    }

    [Fact]
    public void PerWeek_WeeksStartOnMonday()
    {
        var weeks = PracticeProgress.PerWeek(Sessions, Today, 6);
        Assert.Equal(new DateTime(2024, 3, 4), weeks[^1].WeekStart);
        Assert.Equal([20, 0, 0, 0, 8, 27.5], weeks.Select(w => w.Minutes));
    }

    [Fact]
    public void CoherencePerSession_InTimeOrder_UndatedLeftOut()
    {
        Assert.Equal([40, 55, 60, 70, 75], PracticeProgress.CoherencePerSession(Sessions).Select(s => s.MeanCoherence));
        Assert.Equal([70, 75], PracticeProgress.CoherencePerSession(Sessions, 2).Select(s => s.MeanCoherence));
    }

    [Theory]
    [InlineData("2024-03-04", "2024-03-04")]
    [InlineData("2024-03-10", "2024-03-04")]
    [InlineData("2024-03-11", "2024-03-11")]
    public void WeekStart_IsTheMonday(string day, string monday) =>
        Assert.Equal(DateTime.Parse(monday, System.Globalization.CultureInfo.InvariantCulture),
            PracticeProgress.WeekStart(DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture)));
}
