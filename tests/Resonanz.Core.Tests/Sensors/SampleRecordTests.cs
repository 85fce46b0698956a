/*
 * Pins the initial values of samples and heart beats and what Invalidate puts back. Missing
 * measurements are marked by NaN or int.MinValue, so that a real 0 stays distinguishable, while
 * counters and coherence values start at 0.
 */
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Tests.Sensors;

public class SampleRecordTests
{
    [Fact]
    public void NewSample_HasNoValueMarkersAndZeros()
    {
        var s = new OximeterSample();
        Assert.True(float.IsNaN(s.rrInterval));
        Assert.True(float.IsNaN(s.heartRate));
        Assert.Equal(int.MinValue, s.bloodVolumePulse);
        Assert.Equal(int.MinValue, s.bloodVolumeAmplitude);
        Assert.Equal(int.MinValue, s.akt_sin);
        Assert.Equal(default, s.timestamp);
        Assert.False(s.isValid);
        Assert.Equal(0, s.amplitudeDelta + s.skippedSamples + s.coherence + s.coherence_Gold + s.ownCoherence
            + s.ownCoherence_Gold + s.coh_pf + s.coh_pa + s.coh + s.coh_gold);
        Assert.Equal(0f, s.ballScale);
    }

    [Fact]
    public void Invalidate_ResetsEverythingButTheTimestamp()
    {
        var when = new DateTime(2024, 1, 31, 14, 25, 30, DateTimeKind.Local);
        var s = new OximeterSample
        {
            timestamp = when,
            isValid = true,
            isNewHeartBeat = true,
            bloodVolumePulse = 5,
            amplitudeDelta = 3,
            skippedSamples = 2,
            rrInterval = 1,
            heartRate = 60,
            ballScale = 2,
            akt_sin = 7,
            coh_pf = 9,
            coh_pa = 8,
            coh_gold = 7,
        };
        s.Invalidate();
        Assert.Equal(when, s.timestamp);
        // Comparing with a new sample checks the members as a whole, including those not set
        // above.
        Assert.Equivalent(new OximeterSample { timestamp = when }, s);

        var hb = new HeartBeat
        {
            timestamp = when,
            isValid = true,
            rrInterval = 1000,
            pulseFrequency = 60,
            pulseAmplitude = 30,
            aktSin = 12,
            coherence_pf = 1,
            coherence_pa = 2,
            coherence_gold = 3,
        };
        hb.Invalidate();
        // Unlike the sample, whose akt_sin returns to int.MinValue, a heart beat keeps aktSin
        // along with its timestamp.
        Assert.Equivalent(new HeartBeat { timestamp = when, aktSin = 12 }, hb);
    }
}
