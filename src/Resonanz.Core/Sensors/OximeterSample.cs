namespace Resonanz.Core.Sensors;

/// <summary>
/// One sample of the sensor's pulse wave. A reference object shared by parser, processor, displays
/// and the raw recording; never copied. The raw recording stores the fields by name in this order.
/// "No value" is int.MinValue in integer fields and NaN in float fields.
/// </summary>
public sealed class OximeterSample
{
    /// <summary>Local wall-clock time the sample arrived (zero date-time until stamped).</summary>
    public DateTime timestamp;

    /// <summary>The sample carries usable data.</summary>
    public bool isValid;

    /// <summary>This sample is the first one of a new heartbeat.</summary>
    public bool isNewHeartBeat;

    /// <summary>Pulse-wave value: 0..127 (five-byte) or the negated 20-bit ADC value (twelve-byte).</summary>
    public int bloodVolumePulse = int.MinValue;

    /// <summary>Pulse amplitude spread over a beat; the live system never sets it.</summary>
    public int bloodVolumeAmplitude = int.MinValue;

    /// <summary>Pulse amplitude of the current heartbeat when the sample was processed.</summary>
    public int amplitudeDelta;

    /// <summary>Samples lost in front of this one; may be -1 for the twelve-byte protocol.</summary>
    public int skippedSamples;

    /// <summary>Interval between the last two heartbeats, seconds.</summary>
    public float rrInterval = float.NaN;

    /// <summary>Heart rate, beats per minute.</summary>
    public float heartRate = float.NaN;

    /// <summary>Scale of the pacer ball when the sample arrived (serial sensors only).</summary>
    public float ballScale;

    /// <summary>Pacer value -100..100 derived from the breath progress.</summary>
    public int akt_sin = int.MinValue;

    /// <summary>Always 0.</summary>
    public int coherence;

    /// <summary>Always 0.</summary>
    public int coherence_Gold;

    /// <summary>Always 0.</summary>
    public int ownCoherence;

    /// <summary>Always 0.</summary>
    public int ownCoherence_Gold;

    /// <summary>Cardiac coherence 0..100 of the current heartbeat.</summary>
    public int coh_pf;

    /// <summary>Vascular coherence 0..100 of the current heartbeat.</summary>
    public int coh_pa;

    /// <summary>Always 0.</summary>
    public int coh;

    /// <summary>Combined ("gold") coherence 0..100 of the current heartbeat.</summary>
    public int coh_gold;

    /// <summary>
    /// The parser timed this sample back from its delivery (a stalled delivery): the processor keeps
    /// <see cref="timestamp"/> instead of stamping the time of arrival. Not stored in recordings.
    /// </summary>
    [NonSerialized]
    public bool timeSpread;

    /// <summary>Sets every field except <see cref="timestamp"/> back to its initial value.</summary>
    public void Invalidate()
    {
        isValid = false;
        isNewHeartBeat = false;
        timeSpread = false;
        bloodVolumePulse = int.MinValue;
        bloodVolumeAmplitude = int.MinValue;
        amplitudeDelta = 0;
        skippedSamples = 0;
        rrInterval = float.NaN;
        heartRate = float.NaN;
        ballScale = 0;
        akt_sin = int.MinValue;
        coherence = 0;
        coherence_Gold = 0;
        ownCoherence = 0;
        ownCoherence_Gold = 0;
        coh_pf = 0;
        coh_pa = 0;
        coh = 0;
        coh_gold = 0;
    }
}
