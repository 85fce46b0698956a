using Resonanz.Core.Logging;

namespace Resonanz.Core.Sensors;

/// <summary>
/// The reduced five-byte parser of the serial test screen: the frames of one delivery only (a frame
/// split between two deliveries is lost), the same sync checks and log texts as the full parser, no
/// validity test, no heartbeat timing, no time stamp, nothing counted. One sample per delivery.
/// </summary>
public static class FiveByteTestParser
{
    private const byte SyncBit = 0x80;

    /// <summary>
    /// A new sample whose <see cref="OximeterSample.bloodVolumePulse"/> is the pleth of the last complete
    /// frame of <paramref name="delivery"/> (the initial value when there is none).
    /// </summary>
    public static OximeterSample Parse(ReadOnlySpan<byte> delivery)
    {
        var sample = new OximeterSample();
        int i = 0;
        while (delivery.Length - i >= 5)
        {
            byte header = delivery[i++];
            if ((header & SyncBit) == 0)
            {
                Log.Write("not a header byte! skipping...");
                continue;
            }
            // The byte that carries a sync bit stays: it is the next header candidate.
            if (Synced(delivery[i], "Sync bit set in pleth value! Sample skipped.")
                || Synced(delivery[i + 1], "Sync bit set in status value! Sample skipped.", ref i, 1)
                || Synced(delivery[i + 2], "Sync bit set in pulse value! Sample skipped.", ref i, 2)
                || Synced(delivery[i + 3], "Sync bit set in spo2 value! Sample skipped.", ref i, 3))
            {
                continue;
            }
            sample.bloodVolumePulse = delivery[i];
            i += 4;
        }
        return sample;
    }

    private static bool Synced(byte b, string text)
    {
        if ((b & SyncBit) == 0)
        {
            return false;
        }
        Log.Write(text);
        return true;
    }

    private static bool Synced(byte b, string text, ref int i, int skip)
    {
        if (!Synced(b, text))
        {
            return false;
        }
        i += skip;
        return true;
    }
}
