extern alias fixture;

using System.Runtime.Serialization.Formatters.Binary;
using Resonanz.Core.Sensors;
using Reference = fixture::OximeterSample;

namespace Resonanz.Core.Tests.Recording;

/// <summary>Sample lists for the recording tests, and the standard serialiser as an independent writer.</summary>
internal static class RecordingSamples
{
    /// <summary>
    /// <paramref name="count"/> samples in a list of <paramref name="capacity"/>, every field varied:
    /// NaN intervals and rates, negative and smallest-int values, all three time kinds.
    /// </summary>
    internal static List<OximeterSample> Make(int count, int capacity)
    {
        var list = new List<OximeterSample>(capacity);
        var start = new DateTime(2024, 1, 31, 14, 25, 30, DateTimeKind.Local);
        for (var i = 0; i < count; i++)
        {
            var s = new OximeterSample
            {
                timestamp = (i % 7) switch
                {
                    5 => default,
                    6 => new DateTime(2023, 12, 24, 8, 0, 0, DateTimeKind.Utc).AddTicks(i),
                    _ => start.AddTicks(i * 166_667L + 3),
                },
                isValid = i % 5 != 4,
                isNewHeartBeat = i % 50 == 0,
                bloodVolumePulse = i % 11 == 3 ? int.MinValue : (i * 37 % 128) - (i % 3 == 0 ? 524288 : 0),
                amplitudeDelta = i % 97,
                skippedSamples = i % 13 == 0 ? -1 : i % 4,
                rrInterval = i % 3 == 0 ? float.NaN : 0.8f + (i * 0.001f),
                heartRate = i % 3 == 0 ? float.NaN : 60f / (0.8f + (i * 0.001f)),
                ballScale = i % 2 == 0 ? 0 : 1.5f + (i * 0.25f),
                akt_sin = i % 9 == 0 ? int.MinValue : (i % 201) - 100,
                coh_pf = i % 101,
                coh_pa = (i * 7) % 101,
                coh_gold = (i * 3) % 101,
            };
            if (i % 17 == 1)
            {
                // The fields nothing sets today still travel.
                s.bloodVolumeAmplitude = i;
                s.coherence = 1;
                s.coherence_Gold = 2;
                s.ownCoherence = 3;
                s.ownCoherence_Gold = 4;
                s.coh = 5;
            }
            list.Add(s);
        }
        return list;
    }

    /// <summary>The same list written by the standard serialiser, with the recorded class names.</summary>
    internal static byte[] WriteWithStandardSerialiser(List<OximeterSample> samples)
    {
        var twin = new List<Reference>(samples.Capacity);
        foreach (var s in samples)
        {
            twin.Add(new Reference
            {
                timestamp = s.timestamp,
                isValid = s.isValid,
                isNewHeartBeat = s.isNewHeartBeat,
                bloodVolumePulse = s.bloodVolumePulse,
                bloodVolumeAmplitude = s.bloodVolumeAmplitude,
                amplitudeDelta = s.amplitudeDelta,
                skippedSamples = s.skippedSamples,
                rrInterval = s.rrInterval,
                heartRate = s.heartRate,
                ballScale = s.ballScale,
                akt_sin = s.akt_sin,
                coherence = s.coherence,
                coherence_Gold = s.coherence_Gold,
                ownCoherence = s.ownCoherence,
                ownCoherence_Gold = s.ownCoherence_Gold,
                coh_pf = s.coh_pf,
                coh_pa = s.coh_pa,
                coh = s.coh,
                coh_gold = s.coh_gold,
            });
        }
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, twin);
        return stream.ToArray();
    }

    /// <summary>Field-by-field equality; floats by their bits so that NaN counts.</summary>
    internal static void AssertSame(OximeterSample expected, OximeterSample actual)
    {
        Assert.Equal(expected.timestamp, actual.timestamp);
        Assert.Equal(expected.timestamp.Kind, actual.timestamp.Kind);
        Assert.Equal(expected.isValid, actual.isValid);
        Assert.Equal(expected.isNewHeartBeat, actual.isNewHeartBeat);
        Assert.Equal(expected.bloodVolumePulse, actual.bloodVolumePulse);
        Assert.Equal(expected.bloodVolumeAmplitude, actual.bloodVolumeAmplitude);
        Assert.Equal(expected.amplitudeDelta, actual.amplitudeDelta);
        Assert.Equal(expected.skippedSamples, actual.skippedSamples);
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.rrInterval), BitConverter.SingleToInt32Bits(actual.rrInterval));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.heartRate), BitConverter.SingleToInt32Bits(actual.heartRate));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.ballScale), BitConverter.SingleToInt32Bits(actual.ballScale));
        Assert.Equal(expected.akt_sin, actual.akt_sin);
        Assert.Equal(expected.coherence, actual.coherence);
        Assert.Equal(expected.coherence_Gold, actual.coherence_Gold);
        Assert.Equal(expected.ownCoherence, actual.ownCoherence);
        Assert.Equal(expected.ownCoherence_Gold, actual.ownCoherence_Gold);
        Assert.Equal(expected.coh_pf, actual.coh_pf);
        Assert.Equal(expected.coh_pa, actual.coh_pa);
        Assert.Equal(expected.coh, actual.coh);
        Assert.Equal(expected.coh_gold, actual.coh_gold);
    }

    internal static void AssertSame(List<OximeterSample> expected, List<OximeterSample> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            AssertSame(expected[i], actual[i]);
        }
    }
}
