/*
 * Checks a parser that turns a whole delivery into a single sample holding the pleth value of the
 * last complete five-byte frame. It resynchronises on the sync bit with the same log texts as the
 * streaming parser, but is called statically and takes no clock.
 */
using Resonanz.Core.Logging;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Tests.Sensors;

public sealed class FiveByteTestParserTests
{
    [Theory]
    [InlineData("", int.MinValue, "")]
    [InlineData("80 11 00 00 00", 0x11, "")]
    [InlineData("80 11 00 00 00 80 22 00 00 00", 0x22, "")] // the last complete frame
    [InlineData("80 11 00 00 00 80 22 00", 0x11, "")] // a frame cut off is not used
    [InlineData("01 80 33 00 00 00", 0x33, "not a header byte! skipping...")]
    [InlineData("80 80 44 00 00 00", 0x44, "Sync bit set in pleth value! Sample skipped.")]
    [InlineData("80 01 80 55 00 00 00", 0x55, "Sync bit set in status value! Sample skipped.")]
    [InlineData("80 01 02 03 80 66 00 00 00", 0x66, "Sync bit set in spo2 value! Sample skipped.")]
    [InlineData("B0 7F 30 00 00", 0x7F, "")] // no validity test: no-signal and no-finger flags pass
    public void OneSamplePerDelivery_WithThePlethOfTheLastWholeFrame(string hex, int pleth, string logged)
    {
        using var log = Log.Capture();
        var sample = FiveByteTestParser.Parse(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)));
        // int.MinValue is the no-value mark of a new sample; it remains when the delivery holds no
        // complete frame, so it can't be mistaken for a pleth of 0.
        Assert.Equal(pleth, sample.bloodVolumePulse);
        Assert.False(sample.isNewHeartBeat);
        Assert.Equal(default, sample.timestamp);
        Assert.Equal(logged.Length == 0 ? [] : [logged], log.Lines);
    }
}
