using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Tests.TestSupport;
using static Resonanz.Core.Tests.Sensors.SensorTestKit;

namespace Resonanz.Core.Tests.Signal;

/// <summary>
/// The processor stamps a sample with the time it accepts it. Accepted inside the parser's delivery
/// that is the delivery's arrival reading of the same clock; any other way it reads its own clock.
/// </summary>
public sealed class ArrivalStampTests
{
    public enum Path
    {
        InsideTheDelivery,
        InsideTheDeliveryOfAnotherClock,
        AfterTheDelivery,
        InsideANestedDelivery,
        AfterANestedDeliveryReturned,
    }

    [Theory]
    [InlineData(Path.InsideTheDelivery, 0)]
    [InlineData(Path.InsideTheDeliveryOfAnotherClock, 7)]
    [InlineData(Path.AfterTheDelivery, 7)]
    [InlineData(Path.InsideANestedDelivery, 3)]
    [InlineData(Path.AfterANestedDeliveryReturned, 0)]
    public void TheSampleGetsTheTimeOfItsAcceptance(Path path, int expectedSeconds)
    {
        var f = new ProcessorFixture();
        // The parser's wall clock is the processor's, or one standing at the same time.
        var parserClock = path == Path.InsideTheDeliveryOfAnotherClock ? new FakeClock(ProcessorFixture.Now) : f.Clock;
        var parser = new Quellwave_5Bytes(new ManualFrameClock(), parserClock);
        var start = f.Clock.LocalNow();
        OximeterSample? kept = null;

        switch (path)
        {
            case Path.InsideTheDelivery:
            case Path.InsideTheDeliveryOfAnotherClock:
                parser.ParseData(Frame(10), s =>
                {
                    f.Clock.Advance(TimeSpan.FromSeconds(7));
                    f.P.OnNewSampleReceived(s);
                });
                break;
            case Path.AfterTheDelivery:
                parser.ParseData(Frame(10), s => kept = s);
                f.Clock.Advance(TimeSpan.FromSeconds(7));
                f.P.OnNewSampleReceived(kept!);
                break;
            case Path.InsideANestedDelivery:
            case Path.AfterANestedDeliveryReturned:
                var inner = new Quellwave_5Bytes(new ManualFrameClock(), f.Clock);
                parser.ParseData(Frame(10), s =>
                {
                    // The outer delivery arrived at 0 s, the inner one at 3 s.
                    f.Clock.Advance(TimeSpan.FromSeconds(3));
                    inner.ParseData(Frame(20), t => f.P.OnNewSampleReceived(path == Path.InsideANestedDelivery ? t : s));
                    if (path == Path.AfterANestedDeliveryReturned)
                    {
                        f.P.OnNewSampleReceived(s);
                    }
                });
                break;
        }

        var accepted = Assert.Single(f.P.oximeterSamples.Distinct());
        Assert.Equal(start.AddSeconds(expectedSeconds), accepted.timestamp);
        Assert.Equal(DateTimeKind.Local, accepted.timestamp.Kind);
        // Outside any delivery the processor reads its clock again.
        var later = ProcessorFixture.Sample(30);
        f.P.OnNewSampleReceived(later);
        Assert.Equal(f.Clock.LocalNow(), later.timestamp);
    }
}
