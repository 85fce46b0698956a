using Resonanz.Core.Recording;
using Resonanz.Core.Sensors;
using Resonanz.Core.Signal;

namespace Resonanz.Core.Tests.Signal;

/// <summary>A processor on a fixed wall clock and a pacer held at a chosen progress, with sample builders.</summary>
internal sealed class ProcessorFixture
{
    public static readonly DateTimeOffset Now = new(2024, 1, 31, 14, 25, 30, TimeSpan.Zero);

    public readonly FakeClock Clock = new(Now);
    public readonly FakePacer Pace = new();
    public readonly SampleProcessor P;

    public ProcessorFixture()
    {
        P = new SampleProcessor(Pace, Clock);
    }

    /// <summary>A processor on <paramref name="clock"/> instead of the fixed one.</summary>
    public ProcessorFixture(TimeProvider clock)
    {
        P = new SampleProcessor(Pace, clock);
    }

    public static OximeterSample Sample(int pulse, bool beat = false, float heartRate = 60f, float rr = 1f) => new()
    {
        isValid = true,
        isNewHeartBeat = beat,
        bloodVolumePulse = pulse,
        heartRate = heartRate,
        rrInterval = rr,
    };

    /// <summary>One beat: a heartbeat sample followed by the rest of the pulse wave.</summary>
    public void Beat(float heartRate = 60f, params int[] pulses)
    {
        P.OnNewSampleReceived(Sample(pulses.Length > 0 ? pulses[0] : 0, true, heartRate, 60f / heartRate));
        for (int i = 1; i < pulses.Length; i++)
        {
            P.OnNewSampleReceived(Sample(pulses[i], false, heartRate, 60f / heartRate));
        }
    }

    /// <summary>Beats of three samples each with rising heart rates, so the window has variance.</summary>
    public void Beats(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Beat(60 + i % 7, 10, 40 + i % 5, 20);
        }
    }

    internal sealed class FakeDevice : DeviceBase
    {
        public int Resets;

        public override float GetMinHeartRate() => 25;

        public override float GetMaxHeartRate() => 250;

        public override int GetSamplesPerSecond() => 60;

        public override void ParseData(byte[] newData, Action<OximeterSample> callback)
        {
        }

        public override void Reset() => Resets++;
    }
}
