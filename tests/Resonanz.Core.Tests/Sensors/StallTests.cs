using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using static Resonanz.Core.Tests.Sensors.SensorTestKit;

namespace Resonanz.Core.Tests.Sensors;

public sealed class StallTests
{
    // Ten seconds of frames with a beat every 54 frames (0.9 s, 66 beats per minute).
    private static byte[] TenSeconds()
    {
        var bytes = new List<byte>();
        for (int i = 0; i < 600; i++)
        {
            bytes.AddRange(Frame(i % 128, beat: i % 54 < 3));
        }
        return [.. bytes];
    }

    [Fact]
    public void AStalledDelivery_TimesItsFramesBack_SoItsBeatsKeepTheirRates()
    {
        var parser = FiveBytes(out var frames, out var wall);
        frames.Set(100);
        var got = new List<OximeterSample>();
        parser.ParseData(TenSeconds(), got.Add);

        var beats = got.Where(s => s.isNewHeartBeat).ToList();
        Assert.Equal(12, beats.Count);
        Assert.All(beats.Skip(1), b => Assert.InRange(b.rrInterval, 0.899f, 0.901f));
        Assert.All(beats.Skip(1), b => Assert.Equal(66, b.heartRate));
        // Timed back from the delivery at 60 frames per second: the last frame at the arrival.
        Assert.Equal(wall.LocalNow(), got[^1].timestamp);
        Assert.Equal(wall.LocalNow().AddSeconds(-599 / 60.0), got[0].timestamp, TimeSpan.FromMilliseconds(1));
        Assert.All(got, s => Assert.True(s.timeSpread));
    }

    [Fact]
    public void DeliveriesOfTheUsualSize_KeepOneTimePerDelivery()
    {
        var parser = FiveBytes(out var frames, out var wall);
        var stream = TenSeconds();
        var got = new List<OximeterSample>();
        double t = 100;
        // Six frames per delivery, a tenth of a second: not a stall.
        for (int at = 0; at < stream.Length; at += 30)
        {
            frames.Set(t);
            parser.ParseData(stream.AsSpan(at, 30), got.Add);
            t += 0.1;
        }
        Assert.All(got, s => Assert.False(s.timeSpread));
        var beats = got.Where(s => s.isNewHeartBeat).Skip(1).ToList();
        // Each beat gets the time of its delivery: intervals in whole tenths of a second, as before.
        Assert.NotEmpty(beats);
        Assert.All(beats, b => Assert.Equal(Math.Round(b.rrInterval * 10) / 10, b.rrInterval, 0.001));
    }
}
