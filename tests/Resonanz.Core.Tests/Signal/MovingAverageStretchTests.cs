using Resonanz.Core.Signal;

namespace Resonanz.Core.Tests.Signal;

/// <summary>The span form of the moving average: a stretch of a larger buffer, smoothed as if it were its own array.</summary>
public sealed class MovingAverageStretchTests
{
    [Theory]
    [InlineData(200, 12000, 0)]
    [InlineData(200, 150, 40)]
    [InlineData(200, 201, 7)]
    [InlineData(4, 6, 3)]
    public void AStretchOfALargerBufferGivesWhatItsOwnArrayGives(int period, int length, int offset)
    {
        var buffer = new float[offset + length + 50];
        for (int i = 0; i < buffer.Length; i++)
        {
            // Values outside the stretch are wild, so reading them would show.
            buffer[i] = i >= offset && i < offset + length ? MathF.Sin(i * 0.01f) * 40 + 70 : 1e9f;
        }
        var own = FFTUtil.MovingAverage(period, buffer[offset..(offset + length)]);
        var destination = new float[length + 10];
        destination.AsSpan().Fill(-7);
        FFTUtil.MovingAverage(period, buffer.AsSpan(offset, length), destination);
        Assert.Equal(own, destination[..length]);
        Assert.All(destination[length..], v => Assert.Equal(-7, v));
    }

    [Fact]
    public void OverlappingOrShortDestinationsAreRefused()
    {
        var buffer = new float[400];
        Assert.Throws<ArgumentException>(() => FFTUtil.MovingAverage(200, buffer.AsSpan(0, 300), buffer.AsSpan(100, 300)));
        Assert.Throws<ArgumentException>(() => FFTUtil.MovingAverage(200, buffer.AsSpan(0, 300), new float[299]));
        Assert.Throws<ArgumentOutOfRangeException>(() => FFTUtil.MovingAverage(0, buffer.AsSpan(0, 3), new float[3]));
        // Side by side in one buffer is fine.
        FFTUtil.MovingAverage(200, buffer.AsSpan(0, 200), buffer.AsSpan(200, 200));
    }
}
