using Resonanz.Core.Logging;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Signal;

/// <summary>
/// The pulse amplitude of each beat: largest minus smallest <c>bloodVolumePulse</c> from the previous
/// heartbeat's sample up to, not including, the current one.
/// </summary>
/// <remarks>
/// The range is empty at the first heartbeat after a reset and after a reconnection (the sample list
/// starts again). Then the beat carries the last amplitude measured since the reset, so the window has
/// no artificial step; when none was measured yet it reads 0 for now and the heartbeat record and its
/// window entry take the next measured amplitude. A position outside the list is logged and gives 0.
/// </remarks>
internal sealed class PulseAmplitude
{
    // Heartbeats at the end of the run whose amplitude is not known yet; they get the next measured one.
    private int pendingBeats;

    // A measured amplitude exists since the last reset, so an empty range can carry it forward.
    private bool haveRunAmp;

    public void Clear()
    {
        pendingBeats = 0;
        haveRunAmp = false;
    }

    /// <summary>The amplitude of the samples [<paramref name="from"/>, <paramref name="to"/>); <paramref name="count"/> counts the current heartbeat.</summary>
    public int Measure(List<OximeterSample> samples, int from, int to, int previous, List<HeartBeat> beats, int count, CoherenceWindow window)
    {
        if (from >= to)
        {
            if (haveRunAmp)
            {
                return previous;
            }
            pendingBeats++;
            return 0;
        }

        float max = float.MinValue;
        float min = float.MaxValue;
        try
        {
            for (int i = from; i < to; i++)
            {
                float v = samples[i].bloodVolumePulse;
                if (v > max)
                {
                    max = v;
                }
                if (v < min)
                {
                    min = v;
                }
            }
        }
        catch (ArgumentOutOfRangeException ex)
        {
            Log.Write(ex.Message);
            return 0;
        }

        int amp = (int)(max - min);
        haveRunAmp = true;
        if (pendingBeats > 0)
        {
            Backfill(amp, beats, count, window);
        }
        return amp;
    }

    // Gives the beats still waiting for an amplitude (the newest records, right before the current
    // heartbeat) the amplitude just measured, in their records and in the window.
    private void Backfill(int amp, List<HeartBeat> beats, int count, CoherenceWindow window)
    {
        int newestBeat = count - 1;
        int n = Math.Min(pendingBeats, beats.Count);
        for (int back = 0; back < n; back++)
        {
            beats[beats.Count - 1 - back].pulseAmplitude = amp;
            int beat = newestBeat - back;
            int pos = newestBeat < CoherenceWindow.Size ? beat : CoherenceWindow.Size - 1 - back;
            if (pos >= 0)
            {
                window.Amplitudes[pos] = amp;
            }
        }
        pendingBeats = 0;
    }
}
