using System.Buffers.Binary;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Tests.Sensors;

public class RRBeatTimelineTests
{
    /// <summary>A strap's notification: when it arrives, and the RR units of the beats it reports.</summary>
    private sealed record Report(double Arrival, ushort[] Units);

    /// <summary>
    /// A person's beats (66 ± 8 beats per minute, swinging at 6 breaths per minute) and a strap that
    /// reports them, either once a second (every beat since the last report; none in some) or right
    /// after each beat. Arrivals carry the radio's delay: <paramref name="radioJitter"/> seconds at
    /// most. Beat times are exact sums of the units, so they are the truth the timeline is held to.
    /// </summary>
    private static (List<Report> Reports, List<double> TrueBeats) Strap(double seconds, bool perBeat, double radioJitter, int seed)
    {
        var rng = new Random(seed);
        var beats = new List<(double Time, ushort Units)>();
        double t = 0.37;
        while (t < seconds)
        {
            double rate = 66 + 8 * Math.Sin(2 * Math.PI * t / 10);
            var units = (ushort)Math.Round(60 / rate * RRInterval.UnitsPerSecond);
            t += units / (double)RRInterval.UnitsPerSecond;
            beats.Add((t, units));
        }
        var reports = new List<Report>();
        if (perBeat)
        {
            foreach (var (time, units) in beats)
            {
                reports.Add(new Report(time + 0.005 + radioJitter * rng.NextDouble(), [units]));
            }
        }
        else
        {
            int next = 0;
            for (double at = 0.8; at < seconds + 1; at += 1.0)
            {
                var these = new List<ushort>();
                while (next < beats.Count && beats[next].Time <= at)
                {
                    these.Add(beats[next++].Units);
                }
                reports.Add(new Report(at + 0.005 + radioJitter * rng.NextDouble(), [.. these]));
            }
        }
        return (reports, beats.Select(b => b.Time).ToList());
    }

    private static byte[] Bytes(ushort[] units)
    {
        var bytes = new byte[units.Length * 2];
        for (int i = 0; i < units.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), units[i]);
        }
        return bytes;
    }

    private static List<RRBeat> Run(RRBeatTimeline timeline, IEnumerable<Report> reports)
    {
        var beats = new List<RRBeat>();
        foreach (var r in reports)
        {
            timeline.Add(r.Arrival, new RRIntervalList(Bytes(r.Units)), beats.Add);
        }
        return beats;
    }

    private static void AssertRising(List<RRBeat> beats)
    {
        for (int i = 1; i < beats.Count; i++)
        {
            Assert.True(beats[i].Time > beats[i - 1].Time, $"beat {i} at {beats[i].Time:F3} after {beats[i - 1].Time:F3}");
        }
    }

    [Theory]
    // strap reports per beat (else once a second), the radio's delay at most, seconds
    [InlineData(false, 0.03)]
    [InlineData(true, 0.03)]
    [InlineData(false, 0.25)] // a busy radio
    [InlineData(true, 0.25)]
    public void ASteadyStream_GivesEveryBeat_OnTheStrapsOwnTiming_WithoutGaps(bool perBeat, double jitter)
    {
        var (reports, truth) = Strap(600, perBeat, jitter, seed: 3);
        var timeline = new RRBeatTimeline();

        var beats = Run(timeline, reports);

        Assert.Equal(truth.Count, beats.Count);
        Assert.Equal(0, timeline.Gaps);
        Assert.All(beats, b => Assert.Equal(0, b.GapBefore));
        AssertRising(beats);
        // The intervals are passed on as sent, in order.
        Assert.Equal(reports.SelectMany(r => r.Units), beats.Select(b => b.Interval.Units));
        // Once anchored (half a minute), every beat is within the radio's delay and a little more of
        // the truth, and the spacing of the beats is the interval up to half the radio's delay.
        double worstError = 0, worstSpacing = 0;
        for (int i = 30; i < beats.Count; i++)
        {
            double error = beats[i].Time - truth[i];
            Assert.True(error > -0.01 && error < jitter + 0.15, $"beat {i}: {error:F3} s off");
            worstError = Math.Max(worstError, Math.Abs(error));
            worstSpacing = Math.Max(worstSpacing, Math.Abs(beats[i].Time - beats[i - 1].Time - beats[i].Interval.Seconds));
        }
        Assert.True(worstSpacing < jitter / 2 + 0.05, $"the spacing is up to {worstSpacing:F4} s off the interval (times up to {worstError:F3} s off)");
    }

    [Theory]
    // what happens: the first report lost, how many reports after it are lost, whether the strap
    // keeps sending reports without RR meanwhile (lost contact) or sends nothing (out of range)
    [InlineData("one notification missed", 100, 1, false)]
    [InlineData("two notifications missed", 250, 2, false)]
    [InlineData("contact lost for 8 s", 300, 8, true)]
    [InlineData("out of range for 30 s", 400, 30, false)]
    public void MissingIntervals_AreShownAsAGap_AndTheTimingIsAnchoredAgain(string what, int from, int lost, bool emptyReports)
    {
        var (reports, truth) = Strap(600, perBeat: false, radioJitter: 0.03, seed: 5);
        // The first lost report must have carried a beat, or nothing is missing.
        while (reports[from].Units.Length == 0)
        {
            from++;
        }
        var lostUnits = reports.Skip(from).Take(lost).SelectMany(r => r.Units).ToList();
        var sent = reports.Select((r, i) => i >= from && i < from + lost ? (emptyReports ? r with { Units = [] } : null) : r)
            .OfType<Report>().ToList();
        var timeline = new RRBeatTimeline();

        var beats = Run(timeline, sent);

        Assert.True(1 == timeline.Gaps, what);
        int firstAfter = reports.Take(from).Sum(r => r.Units.Length);
        var gapBeat = Assert.Single(beats, b => b.AfterGap);
        Assert.Equal(firstAfter, beats.IndexOf(gapBeat));
        // The gap is the time the lost intervals covered, plus at most the report's own delay.
        double missing = lostUnits.Sum(u => u / (double)RRInterval.UnitsPerSecond);
        Assert.InRange(gapBeat.GapBefore, missing - 0.01, missing + 1.05);
        AssertRising(beats);
        // Every beat that did arrive is there, in order, unchanged; the lost ones are not made up.
        Assert.Equal(truth.Count - lostUnits.Count, beats.Count);
        Assert.Equal(sent.SelectMany(r => r.Units), beats.Select(b => b.Interval.Units));
        // The beats before the gap are where a run without it put them.
        var whole = Run(new RRBeatTimeline(), reports);
        Assert.Equal(whole.Take(firstAfter), beats.Take(firstAfter));
        // After the gap the timing is right again within a few reports, not smeared over minutes.
        var trueAfter = truth.Skip(firstAfter + lostUnits.Count).ToList();
        var after = beats.Skip(firstAfter).ToList();
        for (int i = 30; i < after.Count; i++)
        {
            double error = after[i].Time - trueAfter[i];
            Assert.True(error > -0.01 && error < 0.18, $"{what}: beat {i} after the gap is {error:F3} s off");
        }
    }

    [Fact]
    public void ArrivalsEarlierThanTheSum_MoveTheTimelineEarlier_WithoutABeatBeforeThePreviousOne()
    {
        var timeline = new RRBeatTimeline();
        var beats = new List<RRBeat>();
        // Anchored late (the first report waited 0.9 s), then the strap's reports come promptly.
        timeline.Add(10.9, new RRIntervalList(Bytes([1024])), beats.Add);
        timeline.Add(11.0, new RRIntervalList(Bytes([1024])), beats.Add);
        timeline.Add(12.0, new RRIntervalList(Bytes([1024])), beats.Add);
        // An arrival far too early for its sum: beats stay in order.
        timeline.Add(12.1, new RRIntervalList(Bytes([1024, 1024])), beats.Add);

        Assert.Equal([10.9, 11.4, 12.0], beats.Take(3).Select(b => Math.Round(b.Time, 6)));
        AssertRising(beats);
        Assert.Equal(0, timeline.Gaps);
    }

    [Fact]
    public void Reset_AnchorsAgainAtTheNextNotification()
    {
        var timeline = new RRBeatTimeline();
        var beats = new List<RRBeat>();
        timeline.Add(5.0, new RRIntervalList(Bytes([1024, 1024])), beats.Add);
        Assert.Equal([4.0, 5.0], beats.Select(b => b.Time));
        Assert.Equal(5.0, timeline.LastBeat);

        timeline.Reset();
        Assert.Null(timeline.LastBeat);
        timeline.Add(100.0, new RRIntervalList(Bytes([512])), beats.Add);

        Assert.Equal(new RRBeat(100.0, new RRInterval(512), 0), beats[^1]);
        Assert.Equal((1, 0), (timeline.Beats, timeline.Gaps));
    }
}
