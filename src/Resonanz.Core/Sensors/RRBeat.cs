namespace Resonanz.Core.Sensors;

/// <summary>One heartbeat timed from a strap's RR intervals.</summary>
/// <param name="Time">When the beat happened, seconds on the caller's clock (the clock of the arrival times).</param>
/// <param name="Interval">The RR interval that ends at this beat, as the strap sent it.</param>
/// <param name="GapBefore">
/// Seconds before this beat that no RR interval covers (a missed notification, lost contact, the
/// strap out of range); 0 when the interval follows the previous beat without a gap, and for the
/// first beat.
/// </param>
public readonly record struct RRBeat(double Time, RRInterval Interval, double GapBefore)
{
    /// <summary>True when beats are missing before this one.</summary>
    public bool AfterGap => GapBefore > 0;
}
