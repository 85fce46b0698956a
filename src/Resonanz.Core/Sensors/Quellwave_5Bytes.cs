using Resonanz.Core.Logging;
using Resonanz.Core.Platform;

namespace Resonanz.Core.Sensors;

/// <summary>
/// Parser of the five-byte pulse-oximeter frame stream (about 60 frames/s).
/// <code>
/// byte 1 header: bit7 sync=1 | bit6 beat | bit5,4 no signal / probe unplugged | bits3..0 unused
/// byte 2 pleth : bit7 0 | bits6..0 pulse wave 0..127
/// byte 3 status: bit7 0 | bit6 pulse-rate bit 7 | bit5,4 no finger | bits3..0 unused
/// byte 4 pulse : bit7 0 | bits6..0 pulse-rate bits 6..0 (ignored)
/// byte 5 spo2  : bit7 0 | bits6..0 saturation (ignored)
/// </code>
/// Only a header has bit 7 set, which is how the parser resynchronises. The heart rate is measured
/// from the frame time between rising beat bits, not taken from the device's own pulse field.
/// </summary>
public sealed class Quellwave_5Bytes : ProtocolBase
{
    /// <summary>Nominal frame rate of the protocol, frames per second (informative only).</summary>
    public const float SAMPLES_PER_SECOND = 60;

    /// <summary>Frame length in bytes.</summary>
    public const int FrameLength = 5;

    /// <summary><see cref="lastHeartBeatTime"/> before the first heartbeat since creation.</summary>
    public const float NoHeartBeatYet = float.MinValue;

    /// <summary>Seconds of frames above which one delivery counts as stalled and its frames are timed back.</summary>
    public const float StallSeconds = 0.1f;

    // Frames of the stalled delivery being parsed (0: not stalled) and the index of the next one.
    private int spreadFrames, spreadIndex;

    private const byte SyncBit = 0x80;
    private const byte BeatBit = 0x40;
    private const byte HeaderFaultBits = 0x30;
    private const byte StatusFaultBits = 0x30;

    private readonly IFrameClock frameClock;
    private readonly TimeProvider clock;

    /// <summary>Seconds between the last two heartbeats (0 until measured).</summary>
    public float lastRRInterval;

    /// <summary>Whole-number heart rate from <see cref="lastRRInterval"/>, beats per minute.</summary>
    public float lastHeartRate;

    /// <summary>Frames dropped for a misplaced sync bit since the last heartbeat.</summary>
    public int skippedSamplesSinceLastHeartBeat;

    /// <summary>The previous valid frame had its beat bit set.</summary>
    public bool prevSampleWasHeartBeat;

    /// <summary>Frame time, seconds, of the last heartbeat; <see cref="NoHeartBeatYet"/> before the first.</summary>
    public float lastHeartBeatTime = NoHeartBeatYet;

    /// <summary>
    /// Creates the parser. <paramref name="frameClock"/> times the heartbeats (frame time, constant
    /// within a frame); <paramref name="clock"/> gives the samples' wall-clock time stamps.
    /// </summary>
    public Quellwave_5Bytes(IFrameClock frameClock, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(frameClock);
        ArgumentNullException.ThrowIfNull(clock);
        this.frameClock = frameClock;
        this.clock = clock;
    }

    /// <inheritdoc />
    public override void ParseData(ReadOnlySpan<byte> inputData, Action<OximeterSample> callback)
    {
        // All frames of one delivery arrived together: one wall-clock reading stamps them all.
        DateTime arrived = default;
        bool haveArrival = false;
        // Samples of an earlier delivery are no longer being handed out.
        handingOut = false;

        // A delivery of more than a tenth of a second of frames (the window stalled, the system
        // held the bytes back) did not arrive at one moment: its frames are timed back from the
        // delivery at the frame rate, so the beats in it keep their intervals. Deliveries of the
        // usual size keep one time for all their frames.
        int frames = (rawData.Count + inputData.Length) / FrameLength;
        spreadFrames = frames > StallSeconds * SAMPLES_PER_SECOND ? frames : 0;
        spreadIndex = 0;

        // A serial link mostly delivers whole frames. When nothing is waiting and the delivery starts
        // with a clean frame, that frame is cut straight from the delivery; the rest of the delivery is
        // queued first, so the queue holds what it would hold had the frame gone through it (this also
        // keeps a callback that feeds the parser again seeing the same bytes).
        if (rawData.Count == 0 && inputData.Length >= FrameLength && IsCleanFrame(inputData))
        {
            rawData.Enqueue(inputData[FrameLength..]);
            Deliver(inputData[0], inputData[1], inputData[2], inputData[3], inputData[4], ref arrived, ref haveArrival, callback);
        }
        else
        {
            rawData.Enqueue(inputData);
        }

        while (rawData.Count >= FrameLength)
        {
            byte header = rawData.Dequeue();
            if ((header & SyncBit) == 0)
            {
                Log.Write("not a header byte! skipping...");
                continue;
            }

            // The header was taken and at least four bytes remain, so every peek below is in range.
            byte pleth = rawData.Peek(0);
            if ((pleth & SyncBit) != 0)
            {
                SkipFrame("Sync bit set in pleth value! Sample skipped.");
                continue;
            }
            byte status = rawData.Peek(1);
            if ((status & SyncBit) != 0)
            {
                rawData.Skip(1);
                SkipFrame("Sync bit set in status value! Sample skipped.");
                continue;
            }
            byte pulse = rawData.Peek(2);
            if ((pulse & SyncBit) != 0)
            {
                rawData.Skip(2);
                SkipFrame("Sync bit set in pulse value! Sample skipped.");
                continue;
            }
            byte spo2 = rawData.Peek(3);
            if ((spo2 & SyncBit) != 0)
            {
                rawData.Skip(3);
                SkipFrame("Sync bit set in spo2 value! Sample skipped.");
                continue;
            }
            rawData.Skip(4);
            Deliver(header, pleth, status, pulse, spo2, ref arrived, ref haveArrival, callback);
        }
        handingOut = false;
    }

    // Header with its sync bit, and none in the four value bytes.
    private static bool IsCleanFrame(ReadOnlySpan<byte> d) =>
        (d[0] & SyncBit) != 0 && ((d[1] | d[2] | d[3] | d[4]) & SyncBit) == 0;

    private void Deliver(byte header, byte pleth, byte status, byte pulse, byte spo2,
        ref DateTime arrived, ref bool haveArrival, Action<OximeterSample> callback)
    {
        if (!haveArrival)
        {
            arrived = clock.LocalNow();
            haveArrival = true;
            BeginHandingOut(clock, arrived);
        }
        // Seconds this frame arrived before the delivery (0 but in a stalled one).
        float back = spreadFrames > 0 ? Math.Max(0, spreadFrames - 1 - spreadIndex++) / SAMPLES_PER_SECOND : 0f;
        var sample = new OximeterSample { timestamp = back > 0 ? arrived.AddSeconds(-back) : arrived, timeSpread = spreadFrames > 0 };

        bool valid = IsValid(header, pleth, status, pulse, spo2);
        if (valid)
        {
            HeartBeatStep(header, sample, back);
        }

        // A frame that fails the validity test is delivered, but marked as not usable, so the
        // processor reports it instead of storing a flagged frame as good data.
        sample.isValid = valid;
        sample.bloodVolumePulse = pleth;
        sample.skippedSamples = skippedSamplesSinceLastHeartBeat;
        sample.rrInterval = lastRRInterval;
        sample.heartRate = lastHeartRate;
        // The processor accepting it inside this call takes the delivery's reading as its time.
        callback(sample);
    }

    /// <summary>
    /// Clears the measured interval and rate. The byte queue and the beat timing stay, so the first
    /// heartbeat after a reset measures its interval from the last one before it.
    /// </summary>
    public override void Reset()
    {
        lastRRInterval = 0;
        lastHeartRate = 0;
    }

    private void SkipFrame(string text)
    {
        Log.Write(text);
        skippedSamplesSinceLastHeartBeat++;
    }

    /// <summary>Device flags and stray sync bits; the first failing check is logged.</summary>
    internal static bool IsValid(byte header, byte pleth, byte status, byte pulse, byte spo2)
    {
        if ((header & HeaderFaultBits) != 0)
        {
            Log.Write("IsValid: header has no signal or probe unplugged set");
            return false;
        }
        if ((status & StatusFaultBits) != 0)
        {
            Log.Write("IsValid: no finger!");
            return false;
        }
        if (((status | pleth | pulse | spo2) & SyncBit) != 0)
        {
            Log.Write("IsValid: Header bit in values!");
            return false;
        }
        return true;
    }

    private void HeartBeatStep(byte header, OximeterSample sample, float back)
    {
        if ((header & BeatBit) == 0)
        {
            prevSampleWasHeartBeat = false;
            return;
        }
        if (prevSampleWasHeartBeat)
        {
            // The beat bit stays on for a few frames of the same beat.
            return;
        }

        skippedSamplesSinceLastHeartBeat = 0;
        sample.isNewHeartBeat = true;
        float t = frameClock.Time - back;
        if (lastHeartBeatTime > NoHeartBeatYet)
        {
            lastRRInterval = t - lastHeartBeatTime;
            float rate = 60f / lastRRInterval;
            // Two beats within one frame give an infinite rate, which counts as no rate.
            lastHeartRate = float.IsPositiveInfinity(rate) ? 0 : MathF.Truncate(rate);
        }
        else
        {
            lastRRInterval = 0;
            lastHeartRate = 0;
        }
        lastHeartBeatTime = t;
        prevSampleWasHeartBeat = true;
    }
}
