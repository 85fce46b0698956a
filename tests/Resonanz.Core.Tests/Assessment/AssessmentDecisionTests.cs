using Resonanz.Core.Assessment;

namespace Resonanz.Core.Tests.Assessment;

public sealed class AssessmentDecisionTests
{
    private static AssessmentBlock B(double rate, double size, bool followed = true, double phase = 0, double smooth = 0.9, double? power = null, double? height = null) =>
        new(rate, size, power ?? size * size, 50, -phase, 100)
        {
            LfPeakHeight = height ?? (power ?? size * size) * 80,
            LfPeakHz = rate / 60,
            LfPeaks = 1,
            Smoothness = smooth,
            Followed = followed,
        };

    public static TheoryData<AssessmentBlock[], double?, string?> Cases => new()
    {
        // A clear best rate.
        { [B(6.5, 5), B(6.0, 8), B(5.5, 16), B(5.0, 9), B(4.5, 6)], 5.5, null },
        // The slowest is largest but was not followed: the best followed one wins.
        { [B(6.5, 5), B(6.0, 12), B(5.5, 7), B(5.0, 6), B(4.5, 30, followed: false)], 6.0, null },
        // The best two within 10 %.
        { [B(6.5, 5), B(6.0, 15), B(5.5, 15.5), B(5.0, 9)], null, "the best two blocks are within 10 %" },
        // No block followed.
        { [B(6.5, 5, false), B(6.0, 8, false)], null, AssessmentDecision.NoneFollowed },
        // One block followed: nothing to compare it with.
        { [B(6.5, 5, false), B(6.0, 8)], null, "only one block followed the pacer" },
        // Swing and peak height make 5.5 the best, but its power, phase and smoothness all say otherwise.
        { [B(6.0, 10, phase: 0, smooth: 0.95, power: 300, height: 24000), B(5.5, 30, phase: 120, smooth: 0.3, power: 90, height: 40000)], null, "the criteria disagree" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decide_NamesARateOnlyWhenTheBlocksAgree(AssessmentBlock[] blocks, double? rate, string? reason)
    {
        var d = AssessmentDecision.Decide(blocks);
        Assert.Equal(rate, d.Best?.BreathsPerMinute);
        Assert.Equal(reason, d.Reason);
        Assert.Equal(rate is not null, d.Conclusive);
        Assert.Equal(rate is { } r ? $"best rate: {r:0.0} breaths per minute" : "inconclusive — repeat: " + reason,
            AssessmentReport.DecisionLine(d).Replace(',', '.'));
    }

    [Theory]
    [InlineData(5.5, new[] { 5.9, 5.7, 5.5, 5.3, 5.1 })]
    [InlineData(3.1, new[] { 3.5, 3.3, 3.1 })]
    [InlineData(11.8, new[] { 12.0, 11.8, 11.6, 11.4 })]
    public void RefineRates_AreTwoTenthsApart_WithinTheRange(double rate, double[] expected) =>
        Assert.Equal(expected, AssessmentPlan.RefineRates(rate));

    [Fact]
    public void ScheduleLine_TellsTheWholePlan()
    {
        var plan = new AssessmentPlan(AssessmentPlan.StandardRates, 150, 120, 10, 0.4);
        Assert.Equal("schedule: baseline 120 s; blocks of 150 s (30 s settling) at 6.5 6.0 5.5 5.0 4.5; rests 10 s; inhale 40 %", plan.ScheduleLine());
        Assert.Equal(120 + 5 * 150 + 4 * 10, plan.TotalSeconds);
        Assert.StartsWith("schedule: no baseline; blocks of 150 s (30 s settling) at 5.9 5.7 5.5 5.3 5.1;", plan.Refining(5.5).ScheduleLine(), StringComparison.Ordinal);
    }
}
