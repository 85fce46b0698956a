#pragma warning disable CA1050 // The recorded class name has no namespace.

/// <summary>
/// Twin of the system's sample record with the recorded names: global namespace, nineteen public
/// fields in the recorded order. Only for producing reference files with the standard serialiser.
/// </summary>
[Serializable]
public sealed class OximeterSample
{
    public DateTime timestamp;
    public bool isValid;
    public bool isNewHeartBeat;
    public int bloodVolumePulse = int.MinValue;
    public int bloodVolumeAmplitude = int.MinValue;
    public int amplitudeDelta;
    public int skippedSamples;
    public float rrInterval = float.NaN;
    public float heartRate = float.NaN;
    public float ballScale;
    public int akt_sin = int.MinValue;
    public int coherence;
    public int coherence_Gold;
    public int ownCoherence;
    public int ownCoherence_Gold;
    public int coh_pf;
    public int coh_pa;
    public int coh;
    public int coh_gold;
}
