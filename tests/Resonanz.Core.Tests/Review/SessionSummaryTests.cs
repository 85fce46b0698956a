using Resonanz.Core.Review;
using Resonanz.Core.Sensors;
using static Resonanz.Core.Tests.Review.Beats;

namespace Resonanz.Core.Tests.Review;

public sealed class SessionSummaryTests
{
    private static List<OximeterSample> Coherent(int seconds, int pf, int gold) =>
        Stamped(Enumerable.Range(0, seconds + 1).Select(_ => new OximeterSample { isValid = true, coh_pf = pf, coh_gold = gold }), 1);

    [Fact]
    public void HighCoherenceClimbsEveryLevelAfterItsHoldTime()
    {
        // One sample a second for 100 s. Start arms its timer at 0 and changes at 31 s (more than 30 s
        // held); basis and silver arm one sample after their change and change 31 s later (63 s, 95 s).
        var levels = SessionSummary.LevelTimes(Coherent(100, 100, 100));
        Assert.Equal([0, 31, 32, 32, 5], levels.Select(t => t.TotalSeconds));
    }

    [Theory]
    // Cardiac coherence never above 80: basis after the start and no further.
    [InlineData(50, 100, 31, 69, 0)]
    // Cardiac high but combined low: silver is reached and held there.
    [InlineData(95, 40, 31, 32, 37)]
    public void LowCoherenceStopsTheClimb(int pf, int gold, double start, double basis, double silver)
    {
        var levels = SessionSummary.LevelTimes(Coherent(100, pf, gold));
        Assert.Equal([0, start, basis, silver, 0], levels.Select(t => t.TotalSeconds));
    }

    [Fact]
    public void SamplesWithoutTimeStampCountNothingAndAnEmptyListGivesZeroes()
    {
        var samples = Coherent(10, 0, 0);
        samples.Insert(5, new OximeterSample());
        Assert.Equal(10, SessionSummary.LevelTimes(samples)[1].TotalSeconds);
        Assert.All(SessionSummary.LevelTimes([]), t => Assert.Equal(TimeSpan.Zero, t));
        Assert.Equal(TimeSpan.Zero, SessionSummary.DurationOf([new OximeterSample { timestamp = Start }]));
    }

    [Fact]
    public void DurationCountsHoursFromTheFirstToTheLastStampedSample()
    {
        List<OximeterSample> samples =
        [
            new(),
            new() { timestamp = Start },
            new() { timestamp = Start.AddSeconds(30) },
            new() { timestamp = Start.AddHours(1).AddMinutes(2).AddSeconds(3) },
            new(),
        ];
        Assert.Equal(new TimeSpan(1, 2, 3), SessionSummary.DurationOf(samples));
    }

    [Fact]
    public void SummaryOfARecordingBringsTheFiguresTogether()
    {
        // Four beats of 800, 810, 790, 820 ms at a pacer that crosses upward once in the middle.
        var samples = Stamped(
        [
            Beat(0.8f, -50), Between(-10), Beat(0.81f, 20), Between(40), Beat(0.79f, -30), Between(-20), Beat(0.82f, 10), Between(30),
        ], 0.4);
        samples[0].coh_pf = 10;
        samples[2].coh_pf = 30;
        samples[4].coh_pf = 50;
        samples[6].coh_pf = 70;
        var s = SessionSummary.Of(samples);
        Assert.Equal(8, s.Samples);
        Assert.Equal(4, s.HeartBeats);
        Assert.Equal(TimeSpan.FromSeconds(2.8), s.Duration);
        Assert.Equal(21.6025, s.Rmssd, 3);
        Assert.Equal(12.9099, s.Sdnn, 3);
        // The mean heart rate is that of the mean interval, not the mean of the rates.
        Assert.Equal(60000 / 805.0, s.MeanHeartRate, 2);
        // Four heartbeats are fewer than the 64 the coherence window needs: no mean coherence.
        Assert.True(double.IsNaN(s.MeanCohPf));
        Assert.True(double.IsNaN(s.MeanCohGold));
        Assert.Equal(4, s.Figures.Beats);
        // The one whole breath runs from 20 (index 2) to the next crossing at 10 (index 6): 60/0.81 and 60/0.79.
        Assert.Equal(1, s.Breaths);
        Assert.Equal(60 / 0.79 - 60 / 0.81, s.MeanSwing, 2);
        Assert.Equal(SessionSummary.LevelCount, s.TimeAtLevel.Length);
    }

    [Theory]
    // 64 beats filling the window (scores 0), then the counted ones: their mean, as the statistics file has it.
    [InlineData(70, 90, 90)]
    [InlineData(65, 81, 81)]
    // Fewer than 65 counted: 0, as the statistics file says.
    [InlineData(64, 90, 0)]
    public void MeanCoherenceCountsFromTheSixtyFifthHeartbeatOn(int counted, int score, double expected)
    {
        var samples = new List<OximeterSample>();
        for (int i = 0; i < 64 + counted; i++)
        {
            var beat = Beat(0.8f);
            beat.coh_pf = i < 64 ? 0 : score;
            beat.coh_pa = i < 64 ? 0 : score;
            beat.coh_gold = i < 64 ? 0 : score;
            samples.Add(beat);
            samples.Add(Between());
        }
        var heartBeats = samples.Where(x => x.isNewHeartBeat)
            .Select(x => new HeartBeat { isValid = true, coherence_pf = x.coh_pf, coherence_pa = x.coh_pa, coherence_gold = x.coh_gold })
            .ToList();

        var s = SessionSummary.Of(Stamped(samples, 0.4));

        Assert.Equal(expected, s.MeanCohPf, 6);
        Assert.Equal(expected, s.MeanCohGold, 6);
        // The live session's heartbeat records give the same figure.
        Assert.Equal((int)expected, SessionCoherence.Of(heartBeats).Gold);
    }

    [Theory]
    [InlineData(40, 40)] // a sensor with a pulse wave
    [InlineData(int.MinValue, double.NaN)] // a chest strap: no pulse coherence at all
    public void ThePulseCoherenceMean_IsMissingForARecordingWithoutOne(int pa, double expected)
    {
        var samples = Stamped(Enumerable.Range(0, 200).Select(i =>
        {
            var s = Beat(1f);
            s.coh_pf = 70;
            s.coh_gold = 70;
            s.coh_pa = pa;
            return s;
        }), 1);
        var summary = SessionSummary.Of(samples);
        Assert.Equal(70, summary.MeanCohPf);
        Assert.Equal(expected, summary.MeanCohPa);
    }
}
