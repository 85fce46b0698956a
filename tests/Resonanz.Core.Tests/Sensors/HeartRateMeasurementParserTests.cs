using Resonanz.Core.Sensors;
using static Resonanz.Core.Tests.Sensors.SensorTestKit;

namespace Resonanz.Core.Tests.Sensors;

public class HeartRateMeasurementParserTests
{
    /// <summary>What the parser made of one value, copied out of the callback.</summary>
    private sealed record Read(int Rate, SensorContact Contact, bool Energy, string Intervals, int Refused);

    private static (bool Accepted, Read? Read) ParseOne(HeartRateMeasurementParser parser, string hex)
    {
        Read? read = null;
        bool accepted = parser.ParseData(Hex(hex), m =>
        {
            var units = new List<string>();
            foreach (var rr in m.Intervals)
            {
                units.Add(rr.Units.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            read = new Read(m.HeartRate, m.Contact, m.HasEnergyExpended, string.Join(' ', units), m.Intervals.RefusedCount);
        });
        return (accepted, read);
    }

    [Theory]
    // value as notified; rate, contact, energy field present, RR intervals kept (units of 1/1024 s)
    [InlineData("00 48", 72, SensorContact.NotSupported, false, "")] // the shortest value: uint8 rate only
    [InlineData("06 48", 72, SensorContact.Detected, false, "")]
    [InlineData("04 48", 72, SensorContact.NotDetected, false, "")]
    [InlineData("02 48", 72, SensorContact.NotSupported, false, "")] // "detected" without "supported" means nothing
    [InlineData("01 48 00", 72, SensorContact.NotSupported, false, "")] // uint16 rate
    [InlineData("01 2C 01", 300, SensorContact.NotSupported, false, "")] // uint16 above 255
    [InlineData("00 00", 0, SensorContact.NotSupported, false, "")] // no rate known yet
    [InlineData("E0 48", 72, SensorContact.NotSupported, false, "")] // reserved bits ignored
    [InlineData("00 48 FF EE", 72, SensorContact.NotSupported, false, "")] // bytes after the known fields ignored
    [InlineData("08 48 12 00", 72, SensorContact.NotSupported, true, "")] // energy expended, skipped
    [InlineData("10 4B 2E 03", 75, SensorContact.NotSupported, false, "814")] // one RR, as a chest strap sends it
    [InlineData("16 3F 2E 03 41 03", 63, SensorContact.Detected, false, "814 833")]
    [InlineData("14 3F 2E 03", 63, SensorContact.NotDetected, false, "814")]
    [InlineData("11 4B 00 2E 03", 75, SensorContact.NotSupported, false, "814")] // uint16 rate with RR
    [InlineData("18 4B 34 12 2E 03", 75, SensorContact.NotSupported, true, "814")] // energy before RR
    [InlineData("1F 4B 00 34 12 2E 03 41 03 00 04 B3 02", 75, SensorContact.Detected, true, "814 833 1024 691")] // every field
    [InlineData("10 B4 5A 01 5A 01 5A 01", 180, SensorContact.NotSupported, false, "346 346 346")]
    [InlineData("10 B4 5A 01 5A 01 5A 01 5A 01 5A 01 5A 01 5A 01 5A 01 5A 01", 180, SensorContact.NotSupported, false,
        "346 346 346 346 346 346 346 346 346")] // nine RR: a full 20-byte notification
    [InlineData("10 28 00 0C", 40, SensorContact.NotSupported, false, "3072")] // exactly 3 s is a beat
    public void WellFormedValues_AreReadAsSent(string hex, int rate, SensorContact contact, bool energy, string intervals)
    {
        var parser = new HeartRateMeasurementParser();

        var (accepted, read) = ParseOne(parser, hex);

        Assert.True(accepted);
        Assert.Equal(new Read(rate, contact, energy, intervals, 0), read);
        Assert.Equal((1, 0, 0), (parser.Accepted, parser.RefusedValues, parser.RefusedIntervals));
    }

    [Theory]
    [InlineData("")]
    [InlineData("00")] // no rate
    [InlineData("01 48")] // uint16 rate cut short
    [InlineData("08 48 12")] // energy cut short
    [InlineData("10 48")] // RR announced, none sent
    [InlineData("10 48 2E")] // half an RR
    [InlineData("10 48 2E 03 41")] // one and a half
    [InlineData("19 48 00")] // uint16 rate, energy and RR announced, three bytes only
    [InlineData("19 48 00 12 00")] // energy there, RR missing
    public void ValuesTooShortForTheirFlags_AreRefusedWholeAndCounted(string hex)
    {
        var parser = new HeartRateMeasurementParser();

        var (accepted, read) = ParseOne(parser, hex);

        Assert.False(accepted);
        Assert.Null(read);
        Assert.Equal((0, 1), (parser.Accepted, parser.RefusedValues));
    }

    [Fact]
    public void AShortValue_IsNotReadPastItsEnd()
    {
        // The three bytes sit in a larger buffer whose next bytes would make a valid value:
        // the parser must judge the three alone.
        var buffer = Hex("19 48 00 12 00 2E 03");
        var parser = new HeartRateMeasurementParser();

        Assert.False(parser.ParseData(buffer.AsSpan(0, 3), _ => Assert.Fail("a refused value is handed on")));
        Assert.True(parser.ParseData(buffer, _ => { }));
    }

    [Theory]
    // RR units sent; kept; refused
    [InlineData("0000 2E03", "814", 1)]
    [InlineData("2E03 010C 4103", "814 833", 1)] // 3073 units: just above 3 s
    [InlineData("0000 FFFF", "", 2)] // nothing plausible: the rate still stands
    public void ImplausibleIntervals_AreLeftOutAndCounted_TheRestStands(string rr, string kept, int refused)
    {
        var parser = new HeartRateMeasurementParser();

        var (accepted, read) = ParseOne(parser, "16 48 " + rr);

        Assert.True(accepted);
        Assert.Equal(new Read(72, SensorContact.Detected, false, kept, refused), read);
        Assert.Equal(refused, parser.RefusedIntervals);
    }

    [Fact]
    public void Counters_AddUpOverAStream_AndReset()
    {
        var parser = new HeartRateMeasurementParser();
        foreach (var hex in new[] { "10 48 2E 03", "19 48 00", "10 48 00 00 2E 03", "", "00 48" })
        {
            parser.ParseData(Hex(hex), _ => { });
        }

        Assert.Equal((3, 2, 1), (parser.Accepted, parser.RefusedValues, parser.RefusedIntervals));
        parser.Reset();
        Assert.Equal((0, 0, 0), (parser.Accepted, parser.RefusedValues, parser.RefusedIntervals));
    }

    [Theory]
    // units; seconds; milliseconds rounded
    [InlineData(1, 1 / 1024.0, 1)]
    [InlineData(512, 0.5, 500)]
    [InlineData(814, 814 / 1024.0, 795)] // 794.92
    [InlineData(1023, 1023 / 1024.0, 999)] // 999.02
    [InlineData(1024, 1.0, 1000)]
    [InlineData(3072, 3.0, 3000)]
    public void Intervals_KeepTheirExactUnits_AndGiveMillisecondsToTheNearest(int units, double seconds, int ms)
    {
        var rr = new RRInterval((ushort)units);

        Assert.Equal(seconds, rr.Seconds);
        Assert.Equal(ms, rr.Milliseconds);
        Assert.True(rr.IsPlausible);
    }

    [Theory]
    [InlineData("01", BodySensorLocation.Chest)]
    [InlineData("00", BodySensorLocation.Other)]
    [InlineData("06", BodySensorLocation.Foot)]
    [InlineData("07", BodySensorLocation.Unknown)]
    [InlineData("", BodySensorLocation.Unknown)]
    public void BodySensorLocation_IsReadFromItsByte(string hex, BodySensorLocation expected) =>
        Assert.Equal(expected, HeartRateMeasurementParser.ReadBodySensorLocation(Hex(hex)));

    [Theory]
    [InlineData("64", 100)]
    [InlineData("00", 0)]
    [InlineData("37 FF", 55)]
    [InlineData("65", null)]
    [InlineData("", null)]
    public void BatteryLevel_IsAPercentage(string hex, int? expected) =>
        Assert.Equal(expected, HeartRateMeasurementParser.ReadBatteryLevel(Hex(hex)));
}
