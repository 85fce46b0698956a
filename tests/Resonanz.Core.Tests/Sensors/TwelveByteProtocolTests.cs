using Resonanz.Core.Logging;
using Resonanz.Core.Sensors;
using static Resonanz.Core.Tests.Sensors.SensorTestKit;

namespace Resonanz.Core.Tests.Sensors;

public class TwelveByteProtocolTests
{
    private const string Equal = " *** Quellwave: Two equal sample indexes in sequence!";
    private const string Late = " *** Quellwave: Dropping out of order package!";

    /// <summary>55 AA, ADC (little-endian), saturation 62, status, battery 50, RR (little-endian), index.</summary>
    private static byte[] Packet(string adc = "10000000", byte status = 0, ushort rr = 500, byte idx = 5) =>
        [0x55, 0xAA, .. Hex(adc), 0x62, status, 0x50, (byte)rr, (byte)(rr >> 8), idx];

    [Fact]
    public void Packet_DecodesToASampleWithTheDevicesRate()
    {
        var parser = new Quellwave_12Bytes { lastSampleIdx = 4 };

        var s = Assert.Single(Parse(parser, Hex("55AA 10000000 00 00 00 F401 05")));

        Assert.True(s.isValid);
        Assert.Equal(-16, s.bloodVolumePulse);
        Assert.Equal(1.0f, s.rrInterval);
        Assert.Equal(60f, s.heartRate);
        Assert.True(s.isNewHeartBeat);
        Assert.Equal(0, s.skippedSamples);
        Assert.Equal(default, s.timestamp);

        var again = Assert.Single(Parse(parser, Hex("55AA 10000000 00 00 00 F401 06")));
        Assert.False(again.isNewHeartBeat);
        Assert.Equal(0, again.skippedSamples);
    }

    [Theory]
    // ADC bytes as sent, status byte, expected validity and pulse value (the negated ADC value)
    [InlineData("00000100", 0, true, -65536)] // bit 19 clear, bit 16 set
    [InlineData("FFFF0700", 0, true, -524287)] // largest positive 20-bit value
    [InlineData("0100F8FF", 0, true, 524287)] // -524287 negated: the top of the range
    [InlineData("00000800", 0, false, 0)] // bit 19 set: -524288, negated out of range
    [InlineData("00000000", 0, true, 0)]
    [InlineData("0100F800", 0, true, 524287)] // the sign forces bits 20..31 whatever was sent
    [InlineData("00000001", 0, false, 0)] // bit 24 sent with bit 19 clear: out of range
    [InlineData("00000080", 0, false, 0)] // int.MinValue negated must not throw
    [InlineData("10000000", 0x01, false, 0)]
    [InlineData("10000000", 0x04, false, 0)]
    [InlineData("10000000", 0xF8, true, -16)] // only status bits 2..0 count
    public void SignAndRangeRules(string adc, byte status, bool valid, int pulse)
    {
        var parser = new Quellwave_12Bytes();

        var s = Assert.Single(Parse(parser, Packet(adc, status, idx: 1)));

        Assert.Equal(valid, s.isValid);
        if (valid)
        {
            Assert.Equal(pulse, s.bloodVolumePulse);
        }
        else
        {
            // Delivered as created: no values, and the parser state is untouched.
            Assert.Equal(int.MinValue, s.bloodVolumePulse);
            Assert.True(float.IsNaN(s.heartRate) && float.IsNaN(s.rrInterval));
            Assert.Equal((0, (byte)0), (parser.lastRRInterval, parser.lastSampleIdx));
        }
    }

    [Fact]
    public void RRFieldZero_GivesAnInfiniteRate()
    {
        var s = Assert.Single(Parse(new Quellwave_12Bytes(), Packet(rr: 0, idx: 1)));
        Assert.True(float.IsPositiveInfinity(s.heartRate));
        Assert.Equal(0f, s.rrInterval);
    }

    [Theory]
    // last index before, the indexes that arrive, the skip counts delivered ("x" = dropped), log lines
    [InlineData(4, "5 6 9", "0 0 2", "")]
    [InlineData(250, "3", "8", "")] // 251..255 and 0..2 lost
    [InlineData(255, "0 1", "0 0", "")]
    [InlineData(254, "0", "1", "")]
    [InlineData(12, "10 13", "x 0", Late)]
    [InlineData(140, "12", "x", Late)] // 128 back: still late
    [InlineData(140, "11", "126", "")] // 129 back: a wrap
    [InlineData(7, "7 8", "-1 0", Equal)]
    [InlineData(0, "57", "56", "")]
    [InlineData(0, "0", "-1", Equal)]
    public void PacketIndex_CountsLostPacketsAndDropsLateOnes(int last, string indexes, string skips, string logs)
    {
        var parser = new Quellwave_12Bytes { lastSampleIdx = (byte)last };
        using var log = Log.Capture();
        var results = new List<string>();

        foreach (var idx in indexes.Split(' ').Select(byte.Parse))
        {
            var got = Parse(parser, Packet(idx: idx));
            results.Add(got.Count == 0 ? "x" : got[0].skippedSamples.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(skips, string.Join(" ", results));
        Assert.Equal(logs, string.Join("|", log.Lines));
    }

    [Fact]
    public void LatePacket_DoesNotTouchTheHeartBeatState()
    {
        var parser = new Quellwave_12Bytes();

        var got = Parse(parser, Packet(rr: 500, idx: 12), Packet(rr: 400, idx: 10), Packet(rr: 500, idx: 13));

        Assert.Equal(2, got.Count);
        Assert.True(got[0].isNewHeartBeat);
        Assert.False(got[1].isNewHeartBeat);
    }

    [Fact]
    public void Reset_CountsTheNextIndexFromZero()
    {
        var parser = new Quellwave_12Bytes();
        Parse(parser, Packet(rr: 450, idx: 200));

        parser.Reset();
        var s = Assert.Single(Parse(parser, Packet(rr: 450, idx: 57)));

        Assert.Equal(56, s.skippedSamples);
        Assert.True(s.isNewHeartBeat);
    }

    [Theory]
    [InlineData("01 02 03")] // noise before the pair is dropped silently
    [InlineData("55")] // a doubled first sync byte does not cost the packet
    [InlineData("55 55 55")]
    [InlineData("AA 55 00 55")]
    public void Resynchronises_OnTheSyncPair(string noise)
    {
        var parser = new Quellwave_12Bytes();
        using var log = Log.Capture();

        var got = Parse(parser, [.. Hex(noise), .. Packet(idx: 1), .. Packet(idx: 2)]);

        Assert.Equal([0, 0], got.Select(s => s.skippedSamples));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void PacketSplitAcrossDeliveries_IsDeliveredWithTheLastPart()
    {
        var parser = new Quellwave_12Bytes();
        var p = Packet(idx: 1);

        Assert.Empty(Parse(parser, p[..1], p[1..7]));
        Assert.Single(Parse(parser, p[7..]));
        Assert.Equal(0, parser.PendingByteCount);
    }
}
