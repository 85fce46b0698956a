using Resonanz.Core.Sensors;

namespace Resonanz.Core.Assessment;

/// <summary>The figures of one block of an assessment, from the beats of its last seconds.</summary>
/// <param name="BreathsPerMinute">The block's breathing rate.</param>
/// <param name="Swing">Mean peak-to-trough heart-rate swing per breath, beats per minute.</param>
/// <param name="BandPower">Power of the beat intervals in 0.04–0.15 Hz, ms².</param>
/// <param name="Coherence">Mean cardiac coherence of the beats (0..100; 0 when none has one).</param>
/// <param name="PhaseLagDegrees">Lag of the heart rate behind the pacer at the breathing rate, degrees.</param>
/// <param name="Beats">Beats the figures come from.</param>
public sealed record AssessmentBlock(double BreathsPerMinute, double Swing, double BandPower, double Coherence, double PhaseLagDegrees, int Beats)
{
    /// <summary>Seconds at the end of a block whose beats are analysed.</summary>
    public const double AnalysedSeconds = 90;

    /// <summary>
    /// The figures of a block breathed at <paramref name="breathsPerMinute"/>, from those of
    /// <paramref name="beats"/> (in order) that lie in the last <paramref name="analysedSeconds"/>
    /// before the last one. Beats without a heart rate are left out.
    /// </summary>
    public static AssessmentBlock Analyse(double breathsPerMinute, IReadOnlyList<HeartBeat> beats, double analysedSeconds = AnalysedSeconds)
    {
        var valid = beats.Where(b => b.isValid && b.pulseFrequency > 0 && b.rrInterval > 0).ToList();
        if (valid.Count < 2)
        {
            return new AssessmentBlock(breathsPerMinute, 0, 0, 0, 0, valid.Count);
        }
        var end = valid[^1].timestamp;
        var used = valid.Where(b => (end - b.timestamp).TotalSeconds <= analysedSeconds + 1e-9).ToList();
        var start = used[0].timestamp;
        double T(HeartBeat b) => (b.timestamp - start).TotalSeconds;

        double breath = 60 / breathsPerMinute;
        double swing = Resonance.SwingPerBreath([.. used.Select(b => (T(b), (double)b.pulseFrequency))], breath);
        double power = Resonance.BandPower([.. used.Select(b => (T(b), b.rrInterval / 1000.0))]);
        var withCoherence = used.Where(b => b.coherence_pf != int.MinValue).ToList();
        double coherence = withCoherence.Count == 0 ? 0 : withCoherence.Average(b => b.coherence_pf);
        var pacer = Resonance.Resample([.. used.Select(b => (T(b), (double)b.aktSin))]);
        var rate = Resonance.Resample([.. used.Select(b => (T(b), (double)b.pulseFrequency))]);
        double lag = Resonance.PhaseLagDegrees(pacer, rate, Resonance.ResampleHz, breathsPerMinute / 60);
        return new AssessmentBlock(breathsPerMinute, swing, power, coherence, lag, used.Count);
    }
}
