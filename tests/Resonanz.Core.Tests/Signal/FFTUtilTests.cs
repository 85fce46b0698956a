using Resonanz.Core.Signal;

namespace Resonanz.Core.Tests.Signal;

public class FFTUtilTests
{
    [Theory]
    [InlineData(new double[] { 1, 2, 3, 4 }, new double[] { 2, 4, 6, 8 }, 1.0)]
    [InlineData(new double[] { 1, 2, 3, 4 }, new double[] { 8, 6, 4, 2 }, -1.0)]
    [InlineData(new double[] { 1, 0, 1, 0 }, new double[] { 0, 0, 1, 1 }, 0.0)]
    // Only the first min(|Xs|, |Ys|) entries count.
    [InlineData(new double[] { 1, 2, 3 }, new double[] { 1, 2, 3, -100, 7 }, 1.0)]
    public void Correlation_IsPearson(double[] xs, double[] ys, double expected)
    {
        Assert.Equal(expected, FFTUtil.Correlation(xs, ys), 1e-12);
    }

    [Fact]
    public void Correlation_WithoutVariance_IsNaN()
    {
        Assert.True(double.IsNaN(FFTUtil.Correlation([3, 3, 3], [1, 2, 3])));
        Assert.True(double.IsNaN(FFTUtil.Correlation(new double[20], new double[20])));
    }

    [Fact]
    public void MovingAverage_CentredWindow_CopiedEnds()
    {
        Assert.Equal([1f, 2f, 2.5f, 3.5f, 5f, 6f], FFTUtil.MovingAverage(4, [1, 2, 3, 4, 5, 6]));
    }

    [Theory]
    [InlineData(4, 3)] // h..2h−1 entries: no full window
    [InlineData(4, 4)] // 2h entries: the only full window would reach the copied end
    [InlineData(200, 150)]
    [InlineData(200, 20)] // shorter than h: still a copy, no overrun
    [InlineData(28, 0)]
    public void MovingAverage_TooShortForAWindow_IsACopy(int period, int length)
    {
        var source = Enumerable.Range(0, length).Select(i => (float)i * i).ToArray();
        var result = FFTUtil.MovingAverage(period, source);
        Assert.NotSame(source, result);
        Assert.Equal(source, result);
    }

    [Fact]
    public void MovingAverage_PeriodBelowOne_Throws()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FFTUtil.MovingAverage(0, [1, 2, 3]));
    }

    // The direct sum: each window added from scratch in double.
    private static float[] Direct(int period, float[] source)
    {
        int h = period / 2;
        var result = (float[])source.Clone();
        for (int i = h; i <= source.Length - h - 1; i++)
        {
            double sum = 0;
            for (int j = i - h; j < i - h + period; j++)
            {
                sum += source[j];
            }
            result[i] = (float)(sum / period);
        }
        return result;
    }

    [Theory]
    [InlineData(28, 900, 0f, 127f)]
    [InlineData(200, 12000, 0f, 127f)]
    // Twelve-byte pulse waves: large negative values with small swings, where drift would show first.
    [InlineData(200, 12000, -524288f, 3f)]
    [InlineData(28, 12000, 1e6f, 0.01f)]
    [InlineData(1, 50, 0f, 10f)]
    [InlineData(3, 50, 0f, 10f)] // odd periods average exactly `period` values
    public void MovingAverage_RunningSum_MatchesDirectSum(int period, int length, float offset, float swing)
    {
        var rng = new Random(period * 31 + length);
        var source = Enumerable.Range(0, length)
            .Select(i => offset + swing * (float)(Math.Sin(i * 0.1) + rng.NextDouble())).ToArray();
        var expected = Direct(period, source);
        var actual = FFTUtil.MovingAverage(period, source);
        AssertClose(expected, actual);
    }

    private static void AssertClose(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            if (!float.IsFinite(expected[i]))
            {
                Assert.Equal(expected[i], actual[i]);
                continue;
            }
            // At most one float rounding step apart.
            float ulp = MathF.BitIncrement(MathF.Abs(expected[i])) - MathF.Abs(expected[i]);
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= ulp, $"i={i}: {expected[i]} vs {actual[i]}");
        }
    }

    [Fact]
    public void MovingAverage_NaNAndInfinities_SpoilOnlyTheWindowsHoldingThem()
    {
        // A recording's heart rate is NaN where the sensor sent an invalid packet.
        var source = Enumerable.Range(0, 3000).Select(i => 70f + (i % 13)).ToArray();
        source[400] = float.NaN;
        source[1500] = float.PositiveInfinity;
        source[1600] = float.NegativeInfinity; // windows holding both are NaN
        source[2500] = float.NegativeInfinity;
        var actual = FFTUtil.MovingAverage(200, source);
        AssertClose(Direct(200, source), actual);
        Assert.True(float.IsNaN(actual[400]));
        Assert.Equal(float.PositiveInfinity, actual[1450]);
        Assert.True(float.IsNaN(actual[1550]));
        Assert.True(float.IsFinite(actual[1000]));
        Assert.True(float.IsFinite(actual[2200]));
    }

    [Fact]
    public void MovingAverage_OfOnePeriod_IsTheSeries()
    {
        float[] source = [3, 1, 4, 1, 5];
        Assert.Equal(source, FFTUtil.MovingAverage(1, source));
    }

    [Theory]
    [InlineData(28, 900, false)]
    [InlineData(200, 12000, false)]
    [InlineData(5, 40, true)]   // odd period, with NaN and infinities
    [InlineData(28, 10, false)] // too short: a copy
    public void MovingAverage_IntoBuffer_GivesTheSameValues(int period, int length, bool nonFinite)
    {
        var rng = new Random(period + length);
        var source = Enumerable.Range(0, length).Select(_ => (float)(rng.NextDouble() * 127)).ToArray();
        if (nonFinite)
        {
            source[7] = float.NaN;
            source[20] = float.PositiveInfinity;
        }
        var expected = FFTUtil.MovingAverage(period, source);

        // A reused display buffer: stale values from an earlier draw, one spare entry at the end.
        var buffer = Enumerable.Repeat(-1f, length + 1).ToArray();
        FFTUtil.MovingAverage(period, source, buffer);

        Assert.Equal(expected, buffer[..length]);
        Assert.Equal(-1f, buffer[length]);
    }

    [Fact]
    public void MovingAverage_IntoBuffer_RejectsAShortOrSharedDestination()
    {
        var source = new float[] { 1, 2, 3, 4, 5, 6 };
        Assert.Throws<ArgumentException>(() => FFTUtil.MovingAverage(4, source, new float[5]));
        Assert.Throws<ArgumentException>(() => FFTUtil.MovingAverage(4, source, source));
        Assert.Throws<ArgumentOutOfRangeException>(() => FFTUtil.MovingAverage(0, source, new float[6]));
    }
}
