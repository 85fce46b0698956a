namespace Resonanz.Core.Hrv;

/// <summary>
/// The live screen's heart-rate spectrum, worked out in buffers of its own so that a heartbeat's
/// update allocates nothing once the buffers have grown to the series' length. It gives the figures
/// of <see cref="HrvPowerDensity.Live"/> for a series that fits one Welch segment (up to 256 s): the
/// corrected intervals resampled at 4 Hz by a natural cubic spline, the straight-line trend taken
/// off, a Hann window, and the one-sided periodogram worked out directly at each frequency of the
/// axis rather than read off a zero-padded transform.
/// </summary>
public sealed class LivePowerDensity
{
    private double[] t = new double[256];
    private double[] y = new double[256];
    private double[] m = new double[256];
    private double[] c = new double[256];
    private double[] d = new double[256];
    private double[] series = new double[1024];

    /// <summary>
    /// Fills <paramref name="density"/> (ms²/Hz) at <c>density.Length</c> frequencies evenly spaced
    /// from 0 to <paramref name="maxHz"/> with the spectrum of <paramref name="rrMs"/> (intervals in
    /// ms, taken as they are: correct them first). All 0 when the beats span less than 4 s.
    /// </summary>
    public void Compute(IReadOnlyList<double> rrMs, Span<double> density, double maxHz = 0.4)
    {
        ArgumentNullException.ThrowIfNull(rrMs);
        density.Clear();
        int count = Resample(rrMs);
        if (count < HrvPowerDensity.MinPoints || density.Length < 2)
        {
            return;
        }
        var x = series.AsSpan(0, count);
        HrvPowerDensity.Detrend(x, x);
        double u = 0;
        for (int i = 0; i < count; i++)
        {
            double w = count > 1 ? 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (count - 1)) : 1;
            x[i] *= w;
            u += w * w;
        }
        double fs = HrvPowerDensity.ResampleHz;
        for (int k = 0; k < density.Length; k++)
        {
            double f = maxHz * k / (density.Length - 1);
            // e^{-i 2 pi f n / fs} by rotation: one cosine and sine per frequency.
            double step = -2 * Math.PI * f / fs;
            double cs = Math.Cos(step), sn = Math.Sin(step);
            double pr = 1, pi = 0, re = 0, im = 0;
            for (int n = 0; n < count; n++)
            {
                re += x[n] * pr;
                im += x[n] * pi;
                double nr = pr * cs - pi * sn;
                pi = pr * sn + pi * cs;
                pr = nr;
            }
            density[k] = (f == 0 ? 1 : 2) * (re * re + im * im) / (fs * u);
        }
    }

    // The spline through the beats read every 0.25 s into the series buffer; the number of points.
    private int Resample(IReadOnlyList<double> rrMs)
    {
        int n = rrMs.Count;
        if (n < 3)
        {
            return 0;
        }
        Grow(ref t, n);
        Grow(ref y, n);
        Grow(ref m, n);
        Grow(ref c, n);
        Grow(ref d, n);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += rrMs[i] / 1000.0;
            t[i] = sum;
            y[i] = rrMs[i];
        }
        m[0] = m[n - 1] = c[0] = d[0] = 0;
        for (int i = 1; i < n - 1; i++)
        {
            double h0 = t[i] - t[i - 1], h1 = t[i + 1] - t[i];
            double diag = 2 * (h0 + h1) - h0 * c[i - 1];
            c[i] = h1 / diag;
            d[i] = (6 * ((y[i + 1] - y[i]) / h1 - (y[i] - y[i - 1]) / h0) - h0 * d[i - 1]) / diag;
        }
        for (int i = n - 2; i >= 1; i--)
        {
            m[i] = d[i] - c[i] * m[i + 1];
        }
        int count = (int)Math.Floor((t[n - 1] - t[0]) * HrvPowerDensity.ResampleHz) + 1;
        Grow(ref series, count);
        int seg = 0;
        for (int k = 0; k < count; k++)
        {
            double x = t[0] + k / HrvPowerDensity.ResampleHz;
            while (seg < n - 2 && x > t[seg + 1])
            {
                seg++;
            }
            double h = t[seg + 1] - t[seg];
            double a = (t[seg + 1] - x) / h, b = (x - t[seg]) / h;
            series[k] = a * y[seg] + b * y[seg + 1] + ((a * a * a - a) * m[seg] + (b * b * b - b) * m[seg + 1]) * h * h / 6;
        }
        return count;
    }

    private static void Grow(ref double[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            buffer = new double[Math.Max(length, buffer.Length * 2)];
        }
    }
}
