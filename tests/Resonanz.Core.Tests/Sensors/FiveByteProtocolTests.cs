/*
 * Exercises the five-byte parser: finding frame boundaries, judging validity, and deriving a heart
 * rate from beat bits. Bytes collect across deliveries until five are present, and a sync bit
 * inside a value restarts the frame at that byte. Accepted frames take their timestamp from the
 * wall clock, while beat intervals come from a separate frame clock that the tests move by hand.
 * Beat state, skip count and pending bytes live in the parser between calls, so the order of
 * deliveries and clock steps within a test matters.
 */
using Resonanz.Core.Logging;
using Resonanz.Core.Sensors;
using static Resonanz.Core.Tests.Sensors.SensorTestKit;

namespace Resonanz.Core.Tests.Sensors;

public class FiveByteProtocolTests
{
    private const string NotHeader = "not a header byte! skipping...";

    [Theory]
    // stream, samples delivered, pleth and skip count of the last one, log lines in order
    [InlineData("80 00 00 00 00", 1, 0, 0, "")]
    [InlineData("01 80 05 00 00 00", 1, 5, 0, NotHeader)]
    [InlineData("80 80 00 00 00 00 00 00", 1, 0, 1, "Sync bit set in pleth value! Sample skipped.")]
    [InlineData("80 07 80 11 02 33 44", 1, 0x11, 1, "Sync bit set in status value! Sample skipped.")]
    [InlineData("80 07 00 80 11 02 33 44", 1, 0x11, 1, "Sync bit set in pulse value! Sample skipped.")]
    [InlineData("80 07 00 00 80 11 02 33 44", 1, 0x11, 1, "Sync bit set in spo2 value! Sample skipped.")]
    [InlineData("80 80 80 01 00 00 00", 1, 1, 2, "Sync bit set in pleth value! Sample skipped.|Sync bit set in pleth value! Sample skipped.")]
    [InlineData("00 7F 80 01 00 00 00 81 02 00 00 00", 2, 2, 0, NotHeader + "|" + NotHeader)]
    // Fewer than five bytes wait; nothing is judged yet, not even a stray first byte.
    [InlineData("01 80 05 00", 0, 0, 0, "")]
    public void Resynchronises_OnTheSyncBit(string hex, int count, int lastPleth, int lastSkipped, string logs)
    {
        var parser = FiveBytes(out _, out _);
        using var log = Log.Capture();

        // In "80 07 80 11 02 33 44" the third byte carries the sync bit, so it becomes the header
        // of a new frame with pleth 0x11 and one skip. Stray bytes before a header are logged but
        // leave the skip count at 0.
        var got = Parse(parser, Hex(hex));

        Assert.Equal(count, got.Count);
        if (count > 0)
        {
            Assert.Equal(lastPleth, got[^1].bloodVolumePulse);
            Assert.Equal(lastSkipped, got[^1].skippedSamples);
            Assert.True(got[^1].isValid);
        }
        Assert.Equal(logs, string.Join("|", log.Lines));
    }

    [Fact]
    public void FirstFrame_IsStampedAndCarriesNoRate()
    {
        var parser = FiveBytes(out _, out _);

        var s = Assert.Single(Parse(parser, Hex("80 00 00 00 00")));

        Assert.True(s.isValid);
        Assert.False(s.isNewHeartBeat);
        Assert.Equal(0, s.bloodVolumePulse);
        Assert.Equal(0f, s.rrInterval);
        Assert.Equal(0f, s.heartRate);
        // DateTime equality ignores the kind, which is why the kind is asserted separately.
        Assert.Equal(new DateTime(2024, 3, 5, 12, 0, 0), s.timestamp);
        Assert.Equal(DateTimeKind.Local, s.timestamp.Kind);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(4)]
    public void FrameSplitAcrossDeliveries_IsDeliveredWithTheLastPart(int firstPart)
    {
        var parser = FiveBytes(out _, out _);
        var frame = Frame(42);

        Assert.Empty(Parse(parser, frame[..firstPart]));
        // The incomplete frame stays in the parser; the rest of its bytes bring the count back to
        // 0 once the sample is delivered.
        Assert.Equal(firstPart, parser.PendingByteCount);
        var s = Assert.Single(Parse(parser, frame[firstPart..]));
        Assert.Equal(42, s.bloodVolumePulse);
        Assert.Equal(0, parser.PendingByteCount);
    }

    [Theory]
    [InlineData("D0", "00", "IsValid: header has no signal or probe unplugged set")]
    [InlineData("E0", "00", "IsValid: header has no signal or probe unplugged set")]
    [InlineData("C0", "10", "IsValid: no finger!")]
    [InlineData("C0", "20", "IsValid: no finger!")]
    public void FlaggedFrame_IsLoggedDeliveredAsInvalid_AndItsBeatIgnored(string header, string status, string text)
    {
        var parser = FiveBytes(out var frames, out _);
        Parse(parser, Frame(1, beat: true));
        frames.Advance(0.75);
        using var log = Log.Capture();

        // Every header in the rows has the beat bit 0x40 set. The bytes after it are pleth 0x10,
        // the status under test, pulse 70 and spo2 98.
        var s = Assert.Single(Parse(parser, Hex(header + "10" + status + "4662")));

        Assert.Equal([text], log.Lines);
        Assert.False(s.isValid);
        Assert.False(s.isNewHeartBeat);
        Assert.Equal(0x10, s.bloodVolumePulse);
        Assert.True(parser.prevSampleWasHeartBeat);
        // The accepted beat was at frame time 0, and the flagged frame at 0.75 leaves that time
        // and the beat flag as they were.
        Assert.Equal(0f, parser.lastHeartBeatTime);
    }

    [Fact]
    public void StrayBitInValues_FailsTheValidityTest()
    {
        using var log = Log.Capture();
        // ParseData restarts the frame on a sync bit in a value, so this check is reached by
        // calling IsValid directly.
        Assert.False(Quellwave_5Bytes.IsValid(0x80, 0x80, 0, 0, 0));
        Assert.Equal(["IsValid: Header bit in values!"], log.Lines);
        // Header 0xCF and status 0x4F set many bits but neither 0x10 nor 0x20, the bits that make
        // a frame invalid in either byte.
        Assert.True(Quellwave_5Bytes.IsValid(0xCF, 0x7F, 0x4F, 0x7F, 0x7F));
    }

    [Fact]
    public void HeartRate_ComesFromTheFrameTimeBetweenRisingBeatBits()
    {
        var parser = FiveBytes(out var frames, out _);
        frames.Set(10);

        // Three beat bits in a row count as one beat, at the first. Frame 4 clears the bit,
        // without which frame 5 would not be a rising edge.
        var first = Parse(parser, Frame(1, beat: true), Frame(2, beat: true), Frame(3, beat: true), Frame(4));
        Assert.Equal([true, false, false, false], first.Select(s => s.isNewHeartBeat));
        Assert.All(first, s => Assert.Equal((0f, 0f), (s.rrInterval, s.heartRate)));

        frames.Set(10.75);
        // The interval is 10.75 - 10 = 0.75 s and 60 / 0.75 = 80. Frame 6 has no beat and repeats
        // the last interval and rate.
        var second = Parse(parser, Frame(5, beat: true), Frame(6));
        Assert.True(second[0].isNewHeartBeat);
        Assert.Equal((0.75f, 80f), (second[0].rrInterval, second[0].heartRate));
        Assert.Equal((0.75f, 80f), (second[1].rrInterval, second[1].heartRate));

        // 60 / 0.7 = 85.71: the rate is truncated to a whole number.
        frames.Set(11.45);
        var third = Assert.Single(Parse(parser, Frame(7, beat: true)));
        Assert.Equal(85f, third.heartRate);
        // The interval is the difference of two clock readings held as floats, so it is compared
        // to four decimals.
        Assert.Equal(0.7f, third.rrInterval, 4);
    }

    [Fact]
    public void TwoBeatsInOneFrame_GiveNoRate()
    {
        var parser = FiveBytes(out var frames, out _);
        Parse(parser, Frame(1, beat: true), Frame(0));
        frames.Advance(1);

        // The frame clock stands still across these deliveries, so the second beat is 0 s after
        // the first. It still counts as a beat, but its interval and rate are 0 instead of 60 / 0.
        var got = Parse(parser, Frame(1, beat: true), Frame(2), Frame(3, beat: true));

        Assert.Equal((1f, 60f), (got[0].rrInterval, got[0].heartRate));
        Assert.True(got[2].isNewHeartBeat);
        Assert.Equal((0f, 0f), (got[2].rrInterval, got[2].heartRate));
    }

    [Fact]
    public void SkipCount_RunsUntilTheNextHeartBeat()
    {
        var parser = FiveBytes(out var frames, out _);
        Parse(parser, Frame(1, beat: true));
        frames.Advance(1);

        // The three header bytes wait until frame 2 arrives; then each is given up in turn because
        // a sync bit follows it, making three skips. Frame 3 still reports them, and the beat in
        // frame 4 sets the count back to 0.
        var got = Parse(parser, Hex("80 80 80"), Frame(2), Frame(3), Frame(4, beat: true), Frame(5));

        Assert.Equal([3, 3, 0, 0], got.Select(s => s.skippedSamples));
    }

    [Fact]
    public void Reset_ClearsTheRate_ButTheNextBeatMeasuresFromTheLastOne()
    {
        var parser = FiveBytes(out var frames, out _);
        Parse(parser, Frame(1, beat: true), Frame(1));
        frames.Advance(1);
        // The trailing "80 00" is the start of a frame, left pending across the Reset.
        Parse(parser, Frame(1, beat: true), Frame(1), Hex("80 00"));

        parser.Reset();
        frames.Advance(0.5);
        // The three zero bytes complete the frame begun before the Reset, so pending bytes survive
        // it, and that sample is got[0] with its rate cleared. The beat time survives too: the
        // last beat was at 1 s and this one is at 1.5 s, giving 0.5 s and 120.
        var got = Parse(parser, Hex("00 00 00"), Frame(1, beat: true));

        Assert.Equal((0f, 0f), (got[0].rrInterval, got[0].heartRate));
        Assert.Equal((0.5f, 120f), (got[1].rrInterval, got[1].heartRate));
    }

    [Fact]
    public void WallClock_IsReadWhenTheDeliveryArrives()
    {
        var parser = FiveBytes(out _, out var wall);
        var firstHalf = Frame(1)[..2];
        Parse(parser, firstHalf);
        wall.Now = Noon.AddSeconds(3);

        // The frame began at noon but was completed three seconds later, and it carries the later
        // time.
        var s = Assert.Single(Parse(parser, [.. Frame(1)[2..]]));

        Assert.Equal(new DateTime(2024, 3, 5, 12, 0, 3), s.timestamp);
    }
}
