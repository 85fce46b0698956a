namespace Resonanz.Core.Assessment;

/// <summary>
/// What one block of an assessment recorded: the beat intervals, the breath the pacer showed and
/// the span to analyse. Times are seconds on one clock.
/// </summary>
/// <param name="BreathsPerMinute">The pace of the block.</param>
/// <param name="FirstBeatSeconds">Time of the beat that ends the first interval; each later interval ends its own length after the one before.</param>
/// <param name="IntervalsMs">The beat-to-beat intervals in order, milliseconds, as the sensor gave them.</param>
/// <param name="Breath">The pacer's lung volume (0 exhaled .. 1 inhaled) at the times it was shown, in order.</param>
/// <param name="InhaleStarts">Times at which the pacer began an inhale, in order.</param>
/// <param name="AnalysedFrom">Start of the analysed span (after the settling).</param>
/// <param name="AnalysedTo">End of the analysed span.</param>
/// <param name="Coherence">Mean cardiac coherence of the span's beats (0..100), for the report.</param>
public sealed record BlockRecording(
    double BreathsPerMinute,
    double FirstBeatSeconds,
    IReadOnlyList<double> IntervalsMs,
    IReadOnlyList<(double T, double Volume)> Breath,
    IReadOnlyList<double> InhaleStarts,
    double AnalysedFrom,
    double AnalysedTo,
    double Coherence = 0);
