using Resonanz.Core.Recording;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Review;

/// <summary>A session's mean coherence scores and how many heartbeats they were taken over.</summary>
/// <param name="Pf">Mean cardiac coherence.</param>
/// <param name="Pa">Mean vascular coherence.</param>
/// <param name="Gold">Mean combined coherence.</param>
/// <param name="Counted">Heartbeats counted (from position 64 on, with scores).</param>
public readonly record struct CoherenceMeans(int Pf, int Pa, int Gold, int Counted);

/// <summary>
/// The one definition of a session's mean coherence, the statistics file's: the heartbeats from
/// position 64 on (the first 64 are 0 while the coherence window fills), those with scores only;
/// each mean is the sum divided by the count, in whole numbers toward zero, and 0 unless at least
/// 65 heartbeats were counted. The end-of-session report, the overview, the viewer's summary and
/// the weekly progress all show this figure.
/// </summary>
public static class SessionCoherence
{
    /// <summary>The means over heartbeat records (a valid record has scores).</summary>
    public static CoherenceMeans Of(IReadOnlyList<HeartBeat> heartBeats)
    {
        ArgumentNullException.ThrowIfNull(heartBeats);
        var acc = new Accumulator();
        for (int i = SessionFiles.FirstCountedHeartBeat; i < heartBeats.Count; i++)
        {
            var hb = heartBeats[i];
            if (hb.isValid && hb.coherence_pf != int.MinValue)
            {
                acc.Add(hb.coherence_pf, hb.coherence_pa, hb.coherence_gold);
            }
        }
        return acc.Means();
    }

    /// <summary>The means over the heartbeat samples of a recording, in recording order.</summary>
    public static CoherenceMeans Of(IReadOnlyList<OximeterSample> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var acc = new Accumulator();
        int position = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            if (!s.isNewHeartBeat)
            {
                continue;
            }
            if (position++ >= SessionFiles.FirstCountedHeartBeat && s.coh_pf != int.MinValue)
            {
                acc.Add(s.coh_pf, s.coh_pa == int.MinValue ? 0 : s.coh_pa, s.coh_gold == int.MinValue ? 0 : s.coh_gold);
            }
        }
        return acc.Means();
    }

    private struct Accumulator
    {
        private long pf, pa, gold;
        private int n;

        public void Add(int p, int a, int g)
        {
            pf += p;
            pa += a;
            gold += g;
            n++;
        }

        public readonly CoherenceMeans Means() => n >= SessionFiles.MinCountedForMeans
            ? new CoherenceMeans((int)(pf / n), (int)(pa / n), (int)(gold / n), n)
            : new CoherenceMeans(0, 0, 0, n);
    }
}
