namespace Resonanz.Core.Assessment;

/// <summary>The figures of one block of an assessment (see <see cref="BlockAnalysis.Analyse"/>).</summary>
/// <param name="BreathsPerMinute">The block's breathing rate.</param>
/// <param name="Swing">Mean peak-to-trough heart-rate swing per breath, beats per minute.</param>
/// <param name="BandPower">Power of the beat intervals in 0.04–0.15 Hz, ms².</param>
/// <param name="Coherence">Mean cardiac coherence of the beats (0..100; 0 when none has one).</param>
/// <param name="PhaseLagDegrees">Lag of the heart rate behind the breath at the breathing rate, degrees (the negative of <see cref="PhaseDegrees"/>).</param>
/// <param name="Beats">Beats the figures come from.</param>
public sealed record AssessmentBlock(double BreathsPerMinute, double Swing, double BandPower, double Coherence, double PhaseLagDegrees, int Beats)
{
    /// <summary>Seconds at the start of a block that settle and are not analysed.</summary>
    public const double SettlingSeconds = 30;

    /// <summary>Frequency of the highest point of the beat intervals' spectrum in the low-frequency band, Hz.</summary>
    public double LfPeakHz { get; init; }

    /// <summary>Height of that point, ms²/Hz.</summary>
    public double LfPeakHeight { get; init; }

    /// <summary>Peaks in the low-frequency band at least <see cref="BlockAnalysis.PeakShare"/> of the highest.</summary>
    public int LfPeaks { get; init; }

    /// <summary>
    /// Phase of the heart rate against the breath at the breathing rate, degrees in (−180, 180]:
    /// 0 when the heart rate rises with the inhale, positive when it leads the breath.
    /// </summary>
    public double PhaseDegrees => -PhaseLagDegrees;

    /// <summary>Share (0..1) of the heart rate's changes that a smooth wave at the breathing rate explains.</summary>
    public double Smoothness { get; init; }

    /// <summary>The spectral peak lies within <see cref="BlockAnalysis.FollowToleranceHz"/> of the pace: the person followed the pacer.</summary>
    public bool Followed { get; init; }

    /// <summary>The pace in Hz.</summary>
    public double PaceHz => BreathsPerMinute / 60;
}
