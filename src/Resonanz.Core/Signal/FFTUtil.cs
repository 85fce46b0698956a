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
    /// sum kept in double, so the result matches the direct sum to float rounding for any length.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="period"/> is below 1.</exception>
    public static float[] MovingAverage(int period, float[] source)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(period, 1);

        int h = period / 2;
        int length = source.Length;
        var result = (float[])source.Clone();
        int last = length - h - 1;
        if (last < h)
        {
            return result;
        }

        // Window of position i: source[i - h] .. source[i - h + period - 1]; for even periods that
        // ends at i + h - 1, for odd ones at i + h, which stays inside the series for every i ≤ last.
        double sum = 0.0;
        for (int j = 0; j < period; j++)
        {
            sum += source[j];
        }
        result[h] = (float)(sum / period);
        for (int i = h + 1; i <= last; i++)
        {
            sum += source[i - h + period - 1] - (double)source[i - h - 1];
            result[i] = (float)(sum / period);
        }
        return result;
    }
}
