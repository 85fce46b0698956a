using Resonanz.Core.Logging;
using Resonanz.Core.Sensors;
using Resonanz.Core.Signal;
using static Resonanz.Core.Tests.Signal.ProcessorFixture;

namespace Resonanz.Core.Tests.Signal;

public class SampleProcessorTests
{
    [Fact]
    public void InvalidSample_OnlySetsTheStatus()
    {
        var f = new ProcessorFixture();
        f.Beat(60, 10, 50);
        var newest = f.P.aktOxiSample;
        var bad = Sample(99, beat: true);
        bad.isValid = false;

        f.P.OnNewSampleReceived(bad);

        Assert.Equal("No valid data available.", f.P.status);
        Assert.Equal(2, f.P.aktIdx);
        Assert.Equal(2, f.P.oximeterSamples.Count);
        Assert.Single(f.P.heartBeats);
        Assert.Same(newest, f.P.aktOxiSample);
        Assert.Equal(default, bad.timestamp);
        Assert.Equal(int.MinValue, bad.akt_sin);
    }

    [Theory]
    // akt_sin = sin(p·2π − 1)·100 truncated toward zero.
    [InlineData(0f, -84)]
    [InlineData(0.25f, 54)]
    [InlineData(0.5f, 84)]
    [InlineData(0.75f, -54)]
    [InlineData(1f, -84)]
    public void ValidSample_IsStampedWithTimeAndPacerValue(float progress, int aktSin)
    {
        var f = new ProcessorFixture();
        f.Pace.Progress = progress;
        var s = Sample(5);
        f.P.OnNewSampleReceived(s);

        Assert.Equal(aktSin, s.akt_sin);
        Assert.Equal(new DateTime(2024, 1, 31, 14, 25, 30, DateTimeKind.Local), s.timestamp);
        Assert.Equal(DateTimeKind.Local, s.timestamp.Kind);
        Assert.Same(s, f.P.aktOxiSample);
        Assert.Same(s, f.P.oximeterSamples[0]);
        Assert.Equal(1, f.P.aktIdx);
    }

    [Fact]
    public void Heartbeat_RecordCarriesRateIntervalAmplitudeAndPacer_AndSamplesBetweenShareIt()
    {
        var f = new ProcessorFixture();
        f.Beat(70, 10, 20, 70, 30); // previous beat: pulse 10..70
        f.Pace.Progress = 0.25f;
        f.Clock.Now = Now.AddSeconds(1);
        var beat = Sample(40, beat: true, heartRate: 72.9f, rr: 0.85f);
        f.P.OnNewSampleReceived(beat);
        var after = Sample(90);
        f.P.OnNewSampleReceived(after);

        var hb = f.P.aktHeartBeat;
        Assert.Same(hb, f.P.heartBeats[^1]);
        Assert.True(hb.isValid);
        Assert.Equal(850, hb.rrInterval);
        Assert.Equal(72, hb.pulseFrequency);
        Assert.Equal(60, hb.pulseAmplitude);
        Assert.Equal(54, hb.aktSin);
        Assert.Equal(new DateTime(2024, 1, 31, 14, 25, 31), hb.timestamp);
        Assert.Equal(0, hb.coherence_pf + hb.coherence_pa + hb.coherence_gold);
        Assert.Equal(60, f.P.aktpulseAmp);
        Assert.Equal(4, f.P.aktHeartBeatIdx);
        Assert.Equal(4, f.P.lastHeartBeatIdx);
        foreach (var s in new[] { beat, after })
        {
            Assert.Equal(60, s.amplitudeDelta);
            Assert.Equal(0, s.coh_pf);
        }

        // Past the window fill the samples carry the computed values of their heartbeat.
        f.Beats(70);
        var last = f.P.oximeterSamples[^1];
        Assert.Equal(f.P.aktHeartBeat.coherence_pf, last.coh_pf);
        Assert.Equal(f.P.aktHeartBeat.coherence_pa, last.coh_pa);
        Assert.Equal(f.P.aktHeartBeat.coherence_gold, last.coh_gold);
        Assert.Equal(f.P.aktpulseAmp, last.amplitudeDelta);
    }

    [Fact]
    public void Window_FillsFromPositionOne_ThenShiftsOldestOut()
    {
        var f = new ProcessorFixture();
        void BeatNo(int n) => f.Beat(100 + n, 0, n); // heart rate 100+n, amplitude of the previous beat n−1

        for (int n = 1; n <= 63; n++)
        {
            BeatNo(n);
        }
        Assert.Equal(0, f.P.Window.Rates[0]);
        Assert.Equal(Enumerable.Range(101, 63), f.P.Window.Rates[1..]);
        Assert.Equal(0, f.P.aktHeartBeat.coherence_pf);
        Assert.All(f.P.Window.RateSpectrum, v => Assert.Equal(0.0, v));

        BeatNo(64);
        Assert.Equal(Enumerable.Range(101, 64), f.P.Window.Rates);
        Assert.Contains(f.P.Window.RateSpectrum, v => v > 0); // the 64th heartbeat is the first computed one

        BeatNo(65);
        Assert.Equal(Enumerable.Range(102, 64), f.P.Window.Rates);
        Assert.Equal(Enumerable.Range(1, 64), f.P.Window.Amplitudes);
        Assert.Equal(f.P.heartBeats.Skip(1).Select(h => h.aktSin), f.P.Window.Pacer);
    }

    [Theory]
    [InlineData(1, "Coherence: heart={0}.")]
    [InlineData(2, "Coherence: heart={0}.")]
    [InlineData(3, "Coherence: heart={0} vascular={1} gold={2}")]
    [InlineData(4, "Coherence: gold={2}")]
    [InlineData(0, "No Level. Coherence: heart={0}.")]
    [InlineData(7, "No Level. Coherence: heart={0}.")]
    public void Status_CountsDown_ThenShowsThePreviousHeartbeatsCoherence(int level, string format)
    {
        var f = new ProcessorFixture();
        f.P.aktLevel = level;
        f.Beats(1);
        Assert.Equal("heart beats left for calculating coherence ....  64 of 64.", f.P.status);
        f.Beats(62);
        f.Beats(1);
        Assert.Equal("heart beats left for calculating coherence ....  1 of 64.", f.P.status);

        var hb64 = f.P.aktHeartBeat;
        f.Beats(1);
        Assert.Equal(string.Format(format, hb64.coherence_pf, hb64.coherence_pa, hb64.coherence_gold), f.P.status);
    }

    [Fact]
    public void Status_ReadLater_IsStillTheTextOfItsHeartbeat()
    {
        var f = new ProcessorFixture();
        f.P.aktLevel = 3;
        f.Beats(65);
        var hb64 = f.P.heartBeats[63];
        string expected = $"Coherence: heart={hb64.coherence_pf} vascular={hb64.coherence_pa} gold={hb64.coherence_gold}";

        // Neither the level nor the heartbeat record changing afterwards changes the text.
        f.P.aktLevel = 4;
        hb64.Invalidate();
        Assert.Equal(expected, f.P.status);

        f.P.status = "set by hand";
        Assert.Equal("set by hand", f.P.status);
        f.Beats(1);
        Assert.StartsWith("Coherence: gold=", f.P.status, StringComparison.Ordinal);
    }

    [Fact]
    public void EmptyAmplitudeRange_AfterReset_TakesTheNextMeasuredAmplitude()
    {
        var f = new ProcessorFixture();
        f.Beats(5);
        f.P.Reset();

        f.Beat(60, 10, 90, 50); // first sample after the reset is a heartbeat: nothing to measure
        Assert.Equal(0, f.P.aktHeartBeat.pulseAmplitude);
        Assert.All(f.P.oximeterSamples, s => Assert.Equal(0, s.amplitudeDelta));

        f.Beat(60, 30, 40);     // measures 10..90 = 80 over the first beat
        Assert.Equal([80, 80], f.P.heartBeats.Select(h => h.pulseAmplitude));
        Assert.Equal([0, 80, 80], f.P.Window.Amplitudes[..3]);
    }

    [Fact]
    public void EmptyAmplitudeRange_AfterReconnection_CarriesTheLastAmplitude()
    {
        var f = new ProcessorFixture();
        var device = new FakeDevice();
        f.P.SetOximeter(device);
        f.Beat(60, 10, 70, 40);
        f.Beat(60, 20, 80, 30); // 10..70 = 60
        f.Beat(60, 5, 9);       // 20..80 = 60
        f.Beat(60, 0, 99);      // 5..9 = 4
        Assert.Equal(4, f.P.aktpulseAmp);

        f.P.SetOximeter(device); // link lost and re-opened: samples start again, heartbeats continue
        Assert.Empty(f.P.oximeterSamples);
        f.Beat(60, 50, 51);

        Assert.Equal(5, f.P.anzHeartBeatsOK);
        Assert.Equal(4, f.P.aktHeartBeat.pulseAmplitude);
        Assert.Equal([60, 60, 60, 4, 4], f.P.heartBeats.Select(h => h.pulseAmplitude));
        Assert.Equal([60, 60, 60, 4, 4], f.P.Window.Amplitudes[1..6]);
        Assert.All(f.P.heartBeats, h => Assert.True(h.pulseAmplitude >= 0));
    }

    [Fact]
    public void AmplitudePositionOutsideTheList_IsLoggedAndGivesZero()
    {
        var f = new ProcessorFixture();
        f.Beat(60, 10, 70, 40);
        f.Beat(60, 20, 80, 30);
        f.P.oximeterSamples.Clear(); // the list no longer matches the counters
        using var log = Log.Capture();

        f.Beat(60, 1, 2);

        Assert.Single(log.Lines);
        Assert.Equal(0, f.P.aktHeartBeat.pulseAmplitude);
    }

    [Fact]
    public void SetOximeter_WithNone_KeepsSamplesAndParser()
    {
        var f = new ProcessorFixture();
        var device = new FakeDevice();
        f.P.SetOximeter(device);
        f.Beats(2);
        f.P.lastPlottedIdx = 4;

        f.P.SetOximeter(null);

        Assert.Null(f.P.connectedOximeter);
        Assert.Equal(6, f.P.oximeterSamples.Count);
        Assert.Equal(6, f.P.aktIdx);
        Assert.Equal(4, f.P.GetProcessedSampleCount());
        Assert.Equal(1, device.Resets);
    }

    [Fact]
    public void SetOximeter_WithDevice_StartsTheSampleListAndResetsTheParser()
    {
        var f = new ProcessorFixture();
        var device = new FakeDevice();
        f.Beats(2);
        f.P.lastPlottedIdx = 4;

        f.P.SetOximeter(device);

        Assert.Same(device, f.P.connectedOximeter);
        Assert.Equal(1, device.Resets);
        Assert.Empty(f.P.oximeterSamples);
        Assert.Equal(0, f.P.aktIdx);
        Assert.Equal(0, f.P.GetProcessedSampleCount());
        Assert.Equal(2, f.P.heartBeats.Count);
        Assert.Equal(2, f.P.anzHeartBeatsOK);
        Assert.Equal(3, f.P.lastHeartBeatIdx);
    }

    [Fact]
    public void Reset_ClearsTheSession_ButKeepsWhatReadersSee()
    {
        var f = new ProcessorFixture();
        var device = new FakeDevice();
        f.P.SetOximeter(device);
        f.P.aktLevel = 3;
        f.Beats(66);
        var sample = f.P.aktOxiSample;
        var hb = f.P.aktHeartBeat;
        var status = f.P.status;
        int amp = f.P.aktpulseAmp;

        f.P.Reset();

        Assert.Equal(0, f.P.aktLevel + f.P.aktIdx + f.P.aktHeartBeatIdx + f.P.lastHeartBeatIdx + f.P.anzHeartBeatsOK);
        Assert.Empty(f.P.oximeterSamples);
        Assert.Empty(f.P.heartBeats);
        foreach (var a in new[] { f.P.Window.Rates, f.P.Window.Amplitudes, f.P.Window.Pacer })
        {
            Assert.All(a, v => Assert.Equal(0, v));
        }
        foreach (var a in new[] { f.P.Window.PacerSpectrum, f.P.Window.RateSpectrum, f.P.Window.AmplitudeSpectrum })
        {
            Assert.All(a, v => Assert.Equal(0.0, v));
        }
        Assert.Same(sample, f.P.aktOxiSample);
        Assert.Same(hb, f.P.aktHeartBeat);
        Assert.Equal(status, f.P.status);
        Assert.Equal(amp, f.P.aktpulseAmp);
        Assert.Same(device, f.P.connectedOximeter);
        Assert.Equal(1, device.Resets);

        // A new session counts from the start again.
        f.Beats(1);
        Assert.Equal("heart beats left for calculating coherence ....  64 of 64.", f.P.status);
        Assert.Equal([0, 60, 0], f.P.Window.Rates[..3]);
    }

    [Fact]
    public void ResetHeartBeats_KeepsTheSampleList()
    {
        var f = new ProcessorFixture();
        f.Beats(65);

        f.P.ResetHeartBeats();

        Assert.Equal(195, f.P.oximeterSamples.Count);
        Assert.Equal(195, f.P.aktIdx);
        Assert.Empty(f.P.heartBeats);
        Assert.Equal(0, f.P.anzHeartBeatsOK + f.P.aktHeartBeatIdx + f.P.lastHeartBeatIdx);
        Assert.All(f.P.Window.Rates, v => Assert.Equal(0, v));
        Assert.All(f.P.Window.AmplitudeSpectrum, v => Assert.Equal(0.0, v));
    }

    [Fact]
    public void StartingRecords_HoldTheInitialValues()
    {
        var f = new ProcessorFixture();
        Assert.Equal(int.MinValue, f.P.aktHeartBeat.coherence_gold);
        Assert.Equal(int.MinValue, f.P.aktOxiSample.bloodVolumePulse);
        Assert.Equal(120000, f.P.oximeterSamples.Capacity);
        Assert.Equal(1000, f.P.heartBeats.Capacity);
    }
}
