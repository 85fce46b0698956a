namespace Resonanz.Core.Assessment;

/// <summary>
/// What an assessment concludes from its blocks: a rate, or "inconclusive — repeat" with the
/// reason. Only blocks the person followed take part. The blocks are ranked on the size of the
/// heart's answer together (swing per breath, LF power, LF peak height, each against the largest of
/// the blocks); the first must stand out by more than <see cref="CloseShare"/>, and most criteria
/// (those three, smoothness and the phase nearest 0°) must agree with it.
/// </summary>
public sealed record AssessmentDecision(AssessmentBlock? Best, string? Reason)
{
    /// <summary>Two blocks whose scores differ by less than this share of the better are too close to tell.</summary>
    public const double CloseShare = 0.10;

    /// <summary>Blocks that must have been followed before a rate can be named.</summary>
    public const int MinimumFollowed = 2;

    /// <summary>A rate was named.</summary>
    public bool Conclusive => Best is not null;

    /// <summary>The text of an inconclusive result's reason when no block was followed.</summary>
    public const string NoneFollowed = "no block followed the pacer";

    /// <summary>The decision over <paramref name="blocks"/>.</summary>
    public static AssessmentDecision Decide(IReadOnlyList<AssessmentBlock> blocks)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        var followed = blocks.Where(b => b.Followed).ToList();
        if (followed.Count == 0)
        {
            return new(null, NoneFollowed);
        }
        if (followed.Count < MinimumFollowed)
        {
            return new(null, "only one block followed the pacer");
        }
        double maxSwing = followed.Max(b => b.Swing), maxPower = followed.Max(b => b.BandPower), maxHeight = followed.Max(b => b.LfPeakHeight);
        double Share(double v, double max) => max > 0 ? v / max : 0;
        double Score(AssessmentBlock b) => (Share(b.Swing, maxSwing) + Share(b.BandPower, maxPower) + Share(b.LfPeakHeight, maxHeight)) / 3;
        var ranked = followed.OrderByDescending(Score).ThenByDescending(b => b.BreathsPerMinute).ToList();
        var best = ranked[0];
        double top = Score(best), second = Score(ranked[1]);
        if (top <= 0 || second >= (1 - CloseShare) * top)
        {
            return new(null, "the best two blocks are within 10 %");
        }

        // Each criterion agrees when the best block is within a tenth of that criterion's best value.
        Func<AssessmentBlock, double>[] criteria =
        [
            b => b.Swing,
            b => b.BandPower,
            b => b.LfPeakHeight,
            b => b.Smoothness,
            b => Math.Cos(b.PhaseDegrees * Math.PI / 180),
        ];
        int agreeing = criteria.Count(c =>
        {
            double bestValue = followed.Max(c);
            return c(best) >= bestValue - CloseShare * Math.Abs(bestValue);
        });
        if (agreeing * 2 <= criteria.Length)
        {
            return new(null, "the criteria disagree");
        }
        return new(best, null);
    }
}
