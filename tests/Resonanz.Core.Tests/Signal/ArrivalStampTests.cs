using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Tests.TestSupport;
using static Resonanz.Core.Tests.Sensors.SensorTestKit;

namespace Resonanz.Core.Tests.Signal;

/// <summary>
/// The processor stamps a sample with the time it accepts it. Accepted while the connected parser
/// hands out the sample's delivery, that is the reading the delivery took with the same clock; any
/// other way the processor reads its own clock.
/// </summary>
public sealed class ArrivalStampTests
{
    public enum Path
    {
        InsideTheDelivery,
        InsideTheDeliveryOfAnotherClock,
        AfterTheDelivery,
        FromAParserThatIsNotConnected,
        WithNoParserConnected,
        InsideANestedDeliveryOfAnotherParser,
        AfterANestedDeliveryOfAnotherParser,
        AfterTheSameParserWasFedAgain,
    }

    [Theory]
    [InlineData(Path.InsideTheDelivery, 0)]
    [InlineData(Path.InsideTheDeliveryOfAnotherClock, 7)]
    [InlineData(Path.AfterTheDelivery, 7)]
    [InlineData(Path.FromAParserThatIsNotConnected, 7)]
    [InlineData(Path.WithNoParserConnected, 7)]
    [InlineData(Path.InsideANestedDeliveryOfAnotherParser, 3)]
    [InlineData(Path.AfterANestedDeliveryOfAnotherParser, 0)]
    [InlineData(Path.AfterTheSameParserWasFedAgain, 3)]
    public void TheSampleGetsTheTimeOfItsAcceptance(Path path, int expectedSeconds)
    {
        var f = new ProcessorFixture();
        // The parser's wall clock is the processor's, or one standing at the same time.
        var parserClock = path == Path.InsideTheDeliveryOfAnotherClock ? new FakeClock(ProcessorFixture.Now) : f.Clock;
        var device = new SerialBerryMed(new ManualFrameClock(), parserClock);
        var other = new SerialBerryMed(new ManualFrameClock(), f.Clock);
        // The parsers are fed directly: the device models would drop samples without a heart rate.
        var parser = device.dataProtocol;
        f.P.SetOximeter(path switch
        {
            Path.WithNoParserConnected => null,
            Path.FromAParserThatIsNotConnected => other,
            _ => device,
        });
        var start = f.Clock.LocalNow();
        OximeterSample? kept = null;

        switch (path)
        {
            case Path.AfterTheDelivery:
                parser.ParseData(Frame(10), s => kept = s);
                f.Clock.Advance(TimeSpan.FromSeconds(7));
                f.P.OnNewSampleReceived(kept!);
                break;
            case Path.InsideANestedDeliveryOfAnotherParser:
            case Path.AfterANestedDeliveryOfAnotherParser:
            case Path.AfterTheSameParserWasFedAgain:
                var inner = path == Path.AfterTheSameParserWasFedAgain ? parser : other.dataProtocol;
                parser.ParseData(Frame(10), s =>
                {
                    if (kept is not null)
                    {
                        return; // the same parser's second delivery
                    }
                    kept = s;
                    // The outer delivery arrived at 0 s, the inner one at 3 s.
                    f.Clock.Advance(TimeSpan.FromSeconds(3));
                    inner.ParseData(Frame(20), t =>
                    {
                        if (path == Path.InsideANestedDeliveryOfAnotherParser)
                        {
                            f.P.OnNewSampleReceived(t);
                        }
                    });
                    if (path != Path.InsideANestedDeliveryOfAnotherParser)
                    {
                        f.P.OnNewSampleReceived(s);
                    }
                });
                break;
            default:
                parser.ParseData(Frame(10), s =>
                {
                    f.Clock.Advance(TimeSpan.FromSeconds(7));
                    f.P.OnNewSampleReceived(s);
                });
                break;
        }

        var accepted = Assert.Single(f.P.oximeterSamples);
        Assert.Equal(start.AddSeconds(expectedSeconds), accepted.timestamp);
        Assert.Equal(DateTimeKind.Local, accepted.timestamp.Kind);
        // Outside any delivery the processor reads its clock again.
        var later = ProcessorFixture.Sample(30);
        f.P.OnNewSampleReceived(later);
        Assert.Equal(f.Clock.LocalNow(), later.timestamp);
    }
}
