using Resonanz.Core.Sensors;

namespace Resonanz.App.Tests.Review;

/// <summary>Recordings for the review tests: 60 samples a second, a heartbeat each second, values that vary by index.</summary>
internal static class ReviewSamples
{
    public static readonly DateTime Start = new(2024, 3, 5, 8, 15, 0, DateTimeKind.Local);

    /// <summary>
    /// <paramref name="count"/> samples; heart rate 60 + index % 20 (so each stretch's bounds are known),
    /// pulse-amplitude change, a pacer wave and coherence values that follow the index.
    /// </summary>
    public static List<OximeterSample> Make(int count, Func<int, int>? pf = null, Func<int, int>? pa = null, Func<int, int>? gold = null)
    {
        var list = new List<OximeterSample>(count);
        for (int i = 0; i < count; i++)
        {
            list.Add(new OximeterSample
            {
                timestamp = Start.AddTicks(i * 166_667L),
                isValid = true,
                isNewHeartBeat = i % 60 == 0,
                bloodVolumePulse = i * 37 % 128,
                amplitudeDelta = 30 + i % 11,
                rrInterval = 1f,
                heartRate = 60 + i % 20,
                akt_sin = (int)(Math.Sin(i * 2 * Math.PI / 600) * 100),
                coh_pf = pf?.Invoke(i) ?? i % 101,
                coh_pa = pa?.Invoke(i) ?? i * 7 % 101,
                coh_gold = gold?.Invoke(i) ?? i * 3 % 101,
            });
        }
        return list;
    }
}
