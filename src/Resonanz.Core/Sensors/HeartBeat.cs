namespace Resonanz.Core.Sensors;

/// <summary>
/// One detected heartbeat with rate, amplitude, pacer value and the three coherence values.
/// A processed record holds 0..100 in its coherence fields; int.MinValue means never processed.
/// </summary>
public sealed class HeartBeat
{
    /// <summary>Local wall-clock time the heartbeat was processed.</summary>
    public DateTime timestamp;

    /// <summary>The record has been filled.</summary>
    public bool isValid;

    /// <summary>RR interval in whole milliseconds.</summary>
    public int rrInterval = int.MinValue;

    /// <summary>Heart rate in whole beats per minute (truncated toward zero).</summary>
    public int pulseFrequency = int.MinValue;

    /// <summary>Pulse-wave maximum minus minimum over the beat that ended with this heartbeat.</summary>
    public int pulseAmplitude = int.MinValue;

    /// <summary>The heartbeat sample's pacer value.</summary>
    public int aktSin;

    /// <summary>Cardiac coherence 0..100.</summary>
    public int coherence_pf = int.MinValue;

    /// <summary>Vascular coherence 0..100.</summary>
    public int coherence_pa = int.MinValue;

    /// <summary>Combined coherence 0..100.</summary>
    public int coherence_gold = int.MinValue;

    /// <summary>Clears the filled values; <see cref="timestamp"/> and <see cref="aktSin"/> keep theirs.</summary>
    public void Invalidate()
    {
        isValid = false;
        rrInterval = int.MinValue;
        pulseFrequency = int.MinValue;
        pulseAmplitude = int.MinValue;
        coherence_pf = int.MinValue;
        coherence_pa = int.MinValue;
        coherence_gold = int.MinValue;
    }
}
