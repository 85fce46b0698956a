using System.Runtime.Intrinsics;

namespace Resonanz.Core.Signal;

/// <summary>Correlation of spectra and the moving average that smooths the plotted series.</summary>
public static class FFTUtil
{
    /// <summary>
    /// Population (Pearson) correlation over the first min(|Xs|, |Ys|) entries. Deliberately unguarded:
    /// a series without variance gives 0/0, i.e. NaN, which the coherence scaling turns into 0.
    /// </summary>
    public static double Correlation(double[] Xs, double[] Ys)
    {
        int n = Math.Min(Xs.Length, Ys.Length);
        double sx = 0.0, sy = 0.0, sxx = 0.0, syy = 0.0, sxy = 0.0;
        for (int i = 0; i < n; i++)
        {
            double x = Xs[i];
            double y = Ys[i];
            sx += x;
            sy += y;
            sxx += x * x;
            syy += y * y;
            sxy += x * y;
        }
        return (sxy / n - sy * sx / n / n) / Math.Sqrt(sxx / n - sx * sx / n / n) / Math.Sqrt(syy / n - sy * sy / n / n);
    }

    /// <summary>
    /// Centred moving average: with h = period / 2, position i (h ≤ i &lt; L − h) is the mean of the
    /// <paramref name="period"/> values starting at i − h; the first and last h positions are copies of
    /// the source. A series too short for any full window comes back as a plain copy. O(L): a running
    /// sum kept in double, so the result matches the direct sum to float rounding for any length, and a
    /// NaN or infinity spoils only the windows that contain it, as it would in the direct sum.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="period"/> is below 1.</exception>
    public static float[] MovingAverage(int period, float[] source)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(period, 1);
        var result = new float[source.Length];
        MovingAverage(period, source, result);
        return result;
    }

    /// <summary>
    /// The same centred moving average as <see cref="MovingAverage(int, float[])"/>, written into the
    /// caller's <paramref name="destination"/> (at least as long as <paramref name="source"/>; entries
    /// beyond its length are left alone), so a display that smooths every draw allocates nothing.
    /// <paramref name="source"/> and <paramref name="destination"/> must be different arrays.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="period"/> is below 1.</exception>
    /// <exception cref="ArgumentException"><paramref name="destination"/> is shorter than the source, or is the source.</exception>
    public static void MovingAverage(int period, float[] source, float[] destination)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(period, 1);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Length < source.Length)
        {
            throw new ArgumentException("The destination is shorter than the source.", nameof(destination));
        }
        if (ReferenceEquals(source, destination))
        {
            // The running sum reads source values that the means would already have overwritten.
            throw new ArgumentException("The destination must not be the source.", nameof(destination));
        }
        Smooth(period, source, destination);
    }

    /// <summary>
    /// The same centred moving average over the first <c>source.Length</c> values, for a stretch of a
    /// larger buffer: <paramref name="destination"/> gets as many values (entries beyond are left alone).
    /// The two spans must not overlap.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="period"/> is below 1.</exception>
    /// <exception cref="ArgumentException"><paramref name="destination"/> is shorter than the source, or overlaps it.</exception>
    public static void MovingAverage(int period, ReadOnlySpan<float> source, Span<float> destination)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(period, 1);
        if (destination.Length < source.Length)
        {
            throw new ArgumentException("The destination is shorter than the source.", nameof(destination));
        }
        if (source.Overlaps(destination[..source.Length]))
        {
            throw new ArgumentException("The destination must not overlap the source.", nameof(destination));
        }
        Smooth(period, source, destination);
    }

    private static void Smooth(int period, ReadOnlySpan<float> source, Span<float> destination)
    {
        int h = period / 2;
        source.CopyTo(destination);
        // Positions h .. L − h − 1. The window of the j-th of them is source[j .. j + period − 1]; for even
        // periods the last one ends at L − 2, for odd ones at L − 1, so every window lies inside the series.
        int count = source.Length - 2 * h;
        if (count <= 0)
        {
            return;
        }

        var means = destination.Slice(h, count);
        if (!AllFinite(source))
        {
            RunningMeansCounted(source, period, means);
        }
        else if (Vector256.IsHardwareAccelerated)
        {
            RunningMeansVector(source, period, means);
        }
        else
        {
            RunningMeans(source, period, means);
        }
    }

    // x · 0 is 0 for every finite x and NaN for NaN and ±∞.
    private static bool AllFinite(ReadOnlySpan<float> s)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var acc = Vector256<float>.Zero;
            for (; i + Vector256<float>.Count <= s.Length; i += Vector256<float>.Count)
            {
                acc += Vector256.Create(s.Slice(i, Vector256<float>.Count)) * Vector256<float>.Zero;
            }
            if (!Vector256.EqualsAll(acc, Vector256<float>.Zero))
            {
                return false;
            }
        }
        for (; i < s.Length; i++)
        {
            if (!float.IsFinite(s[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static double WindowSum(ReadOnlySpan<float> window)
    {
        double sum = 0.0;
        foreach (float v in window)
        {
            sum += v;
        }
        return sum;
    }

    // Step k: sum += s[k + period − 1] − s[k − 1], one window after the other.
    private static void RunningMeans(ReadOnlySpan<float> s, int period, Span<float> means)
    {
        double sum = WindowSum(s[..period]);
        means[0] = (float)(sum / period);
        RunningMeansTail(s, period, means, 1, sum);
    }

    private static void RunningMeansTail(ReadOnlySpan<float> s, int period, Span<float> means, int from, double sum)
    {
        double divisor = period;
        for (int k = from; k < means.Length; k++)
        {
            sum += s[k + period - 1] - (double)s[k - 1];
            means[k] = (float)(sum / divisor);
        }
    }

    // The same steps four at a time: the four differences, their prefix sum inside the register, plus the
    // running sum carried over from the previous four. Scalar float-to-double conversions stall the
    // plain loop; widening four floats at once does not.
    private static void RunningMeansVector(ReadOnlySpan<float> s, int period, Span<float> means)
    {
        double sum = WindowSum(s[..period]);
        means[0] = (float)(sum / period);

        var carry = Vector256.Create(sum);
        var divisor = Vector256.Create((double)period);
        var keepUpper3 = Vector256.Create(0.0, 1.0, 1.0, 1.0);
        var keepUpper2 = Vector256.Create(0.0, 0.0, 1.0, 1.0);
        int k = 1;
        for (; k + 4 <= means.Length; k += 4)
        {
            var d = Widen(s, k + period - 1) - Widen(s, k - 1);
            d += Vector256.Shuffle(d, Vector256.Create(0L, 0, 1, 2)) * keepUpper3;
            d += Vector256.Shuffle(d, Vector256.Create(0L, 0, 0, 1)) * keepUpper2;
            var sums = d + carry;
            carry = Vector256.Shuffle(sums, Vector256.Create(3L, 3, 3, 3));
            var m = sums / divisor;
            Vector128.Narrow(m.GetLower(), m.GetUpper()).CopyTo(means.Slice(k, 4));
        }
        RunningMeansTail(s, period, means, k, carry.GetElement(0));
    }

    private static Vector256<double> Widen(ReadOnlySpan<float> s, int at)
    {
        var v = Vector128.Create(s.Slice(at, 4));
        return Vector256.Create(Vector128.WidenLower(v), Vector128.WidenUpper(v));
    }

    // For series with NaN or infinities: the running sum holds the finite values only, and counts say
    // which window holds a NaN or an infinity of either sign, giving NaN or ±∞ exactly where the direct
    // sum would.
    private static void RunningMeansCounted(ReadOnlySpan<float> s, int period, Span<float> means)
    {
        double sum = 0.0;
        int nan = 0, posInf = 0, negInf = 0;

        void Enter(float v, int dir)
        {
            if (float.IsFinite(v))
            {
                sum += dir * (double)v;
            }
            else if (float.IsNaN(v))
            {
                nan += dir;
            }
            else if (v > 0)
            {
                posInf += dir;
            }
            else
            {
                negInf += dir;
            }
        }

        float Mean()
        {
            if (nan > 0 || (posInf > 0 && negInf > 0))
            {
                return float.NaN;
            }
            if (posInf > 0)
            {
                return float.PositiveInfinity;
            }
            if (negInf > 0)
            {
                return float.NegativeInfinity;
            }
            return (float)(sum / period);
        }

        for (int j = 0; j < period; j++)
        {
            Enter(s[j], 1);
        }
        means[0] = Mean();
        for (int k = 1; k < means.Length; k++)
        {
            Enter(s[k - 1], -1);
            Enter(s[k + period - 1], 1);
            means[k] = Mean();
        }
    }
}
