using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Tests.Sensors;

/// <summary>Builds five-byte frames and collects what a parser or device delivers.</summary>
internal static class SensorTestKit
{
    public static readonly DateTimeOffset Noon = new(2024, 3, 5, 12, 0, 0, TimeSpan.FromHours(1));

    /// <summary>A fixed one-hour-east zone without daylight saving, the local zone of <see cref="Wall"/>.</summary>
    public static readonly TimeZoneInfo PlusOne =
        TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1");

    /// <summary>A wall clock standing at <see cref="Noon"/> in <see cref="PlusOne"/>.</summary>
    public static FakeClock Wall() => new(Noon, PlusOne);

    /// <summary>A valid frame: header with sync (and beat) bit, pleth, quiet status, pulse 70, spo2 98.</summary>
    public static byte[] Frame(int pleth, bool beat = false, byte headerFlags = 0, byte status = 0) =>
        [(byte)(0x80 | (beat ? 0x40 : 0) | headerFlags), (byte)(pleth & 0x7F), status, 70, 98];

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static List<OximeterSample> Parse(ProtocolBase parser, params byte[][] deliveries)
    {
        var got = new List<OximeterSample>();
        foreach (var d in deliveries)
        {
            parser.ParseData(d, got.Add);
        }
        return got;
    }

    public static Quellwave_5Bytes FiveBytes(out ManualFrameClock frames, out FakeClock wall)
    {
        frames = new ManualFrameClock();
        wall = Wall();
        return new Quellwave_5Bytes(frames, wall);
    }

    /// <summary>The fields a parser sets, for comparing two deliveries of the same stream.</summary>
    public static string Describe(OximeterSample s) =>
        $"{s.timestamp:O} v={s.isValid} hb={s.isNewHeartBeat} p={s.bloodVolumePulse} sk={s.skippedSamples} " +
        $"rr={s.rrInterval:R} hr={s.heartRate:R}";
}
