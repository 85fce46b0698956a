namespace Resonanz.Core.Sensors;

/// <summary>
/// One beat-to-beat interval as a heart-rate strap sends it: a count of 1/1024 s. The count is
/// kept as sent; seconds and milliseconds are derived from it.
/// </summary>
/// <param name="Units">The interval in units of 1/1024 s.</param>
public readonly record struct RRInterval(ushort Units)
{
    /// <summary>Units per second.</summary>
    public const int UnitsPerSecond = 1024;

    /// <summary>Longest interval taken as a heartbeat: 3 s (20 beats per minute), in units.</summary>
    public const int MaxUnits = 3 * UnitsPerSecond;

    /// <summary>The interval in seconds, exact.</summary>
    public double Seconds => Units / (double)UnitsPerSecond;

    /// <summary>The interval in whole milliseconds, rounded to the nearest (halves away from zero).</summary>
    public int Milliseconds => (int)((Units * 1000L + UnitsPerSecond / 2) / UnitsPerSecond);

    /// <summary>False for 0 and for anything above 3 s: no heartbeat gives such an interval.</summary>
    public bool IsPlausible => Units > 0 && Units <= MaxUnits;
}
