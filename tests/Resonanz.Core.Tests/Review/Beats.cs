using Resonanz.Core.Sensors;

namespace Resonanz.Core.Tests.Review;

/// <summary>Small sample lists for the review figures, built beat by beat.</summary>
internal static class Beats
{
    public static readonly DateTime Start = new(2024, 3, 5, 8, 15, 0, DateTimeKind.Local);

    /// <summary>A heartbeat sample with interval <paramref name="rrSeconds"/> and heart rate 60 / interval.</summary>
    public static OximeterSample Beat(float rrSeconds, int pacer = 0) => new()
    {
        isValid = true,
        isNewHeartBeat = true,
        rrInterval = rrSeconds,
        heartRate = 60f / rrSeconds,
        akt_sin = pacer,
    };

    /// <summary>A sample between heartbeats.</summary>
    public static OximeterSample Between(int pacer = 0, float heartRate = 60) => new()
    {
        isValid = true,
        akt_sin = pacer,
        heartRate = heartRate,
    };

    /// <summary>A heartbeat with a given heart rate at a given pacer value.</summary>
    public static OximeterSample Rate(float heartRate, int pacer) => new()
    {
        isValid = true,
        isNewHeartBeat = true,
        rrInterval = 60f / heartRate,
        heartRate = heartRate,
        akt_sin = pacer,
    };

    /// <summary>Time stamps <paramref name="secondsApart"/> apart from <see cref="Start"/>, in list order.</summary>
    public static List<OximeterSample> Stamped(IEnumerable<OximeterSample> samples, double secondsApart)
    {
        var list = samples.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            list[i].timestamp = Start.AddSeconds(i * secondsApart);
        }
        return list;
    }
}
