namespace Resonanz.Core.Signal;

/// <summary>
/// A complex number re + i·im with the Fourier transforms the coherence computation and its
/// checks use. Arithmetic returns new numbers; the operands are left alone.
/// </summary>
public sealed class ComplexClass
{
    /// <summary>Real part.</summary>
    public double re;

    /// <summary>Imaginary part.</summary>
    public double im;

    /// <summary>0 + 0i.</summary>
    public ComplexClass()
    {
    }

    /// <summary>r + i·i.</summary>
    public ComplexClass(double r, double i)
    {
        re = r;
        im = i;
    }

    /// <summary>this + z.</summary>
    public ComplexClass Add(ComplexClass z) => new(re + z.re, im + z.im);

    /// <summary>this − z.</summary>
    public ComplexClass Sub(ComplexClass z) => new(re - z.re, im - z.im);

    /// <summary>this × z.</summary>
    public ComplexClass Mul(ComplexClass z) => new(re * z.re - im * z.im, re * z.im + im * z.re);

    /// <summary>this / z; a division by 0 + 0i gives NaN parts.</summary>
    public ComplexClass Div(ComplexClass z)
    {
        double d = z.re * z.re + z.im * z.im;
        return new((re * z.re + im * z.im) / d, (im * z.re - re * z.im) / d);
    }

    /// <summary>The magnitude √(re² + im²).</summary>
    public static double Abs(ComplexClass z) => Math.Sqrt(z.re * z.re + z.im * z.im);

    /// <summary>e^re × (cos im + i·sin im).</summary>
    public static ComplexClass Exp(ComplexClass z)
    {
        double e = Math.Exp(z.re);
        return new(e * Math.Cos(z.im), e * Math.Sin(z.im));
    }

    /// <summary>
    /// In-place iterative radix-2 transform (decimation in time) of n = 2^m points, real parts in
    /// <paramref name="x"/>, imaginary parts in <paramref name="y"/>. Direction 1 is the forward
    /// transform scaled by 1/n, X[k] = (1/n) Σ x[j]·e^(−2πi·jk/n); any other direction is the
    /// unscaled inverse with e^(+2πi·jk/n). Allocates nothing.
    /// </summary>
    public static void FFT(short dir, int m, double[] x, double[] y)
    {
        int n = 1 << m;

        // Bit-reversed reordering.
        int half = n >> 1;
        int j = 0;
        for (int i = 0; i < n - 1; i++)
        {
            if (i < j)
            {
                (x[i], x[j]) = (x[j], x[i]);
                (y[i], y[j]) = (y[j], y[i]);
            }
            int k = half;
            while (k <= j)
            {
                j -= k;
                k >>= 1;
            }
            j += k;
        }

        // Butterfly stages. c is the stage's unit root, starting at e^(iπ) = −1 for distance 1 and
        // halved in angle for each following stage; the sign of its imaginary part picks the direction.
        double c1 = -1.0;
        double c2 = 0.0;
        int span = 1;
        for (int l = 0; l < m; l++)
        {
            int h = span;
            span <<= 1;
            double u1 = 1.0;
            double u2 = 0.0;
            for (int col = 0; col < h; col++)
            {
                for (int i = col; i < n; i += span)
                {
                    int i1 = i + h;
                    double t1 = u1 * x[i1] - u2 * y[i1];
                    double t2 = u1 * y[i1] + u2 * x[i1];
                    x[i1] = x[i] - t1;
                    y[i1] = y[i] - t2;
                    x[i] += t1;
                    y[i] += t2;
                }
                double z = u1 * c1 - u2 * c2;
                u2 = u1 * c2 + u2 * c1;
                u1 = z;
            }
            c2 = Math.Sqrt((1.0 - c1) / 2.0);
            if (dir == 1)
            {
                c2 = -c2;
            }
            c1 = Math.Sqrt((1.0 + c1) / 2.0);
        }

        if (dir == 1)
        {
            // n is a power of two, so multiplying by 1/n is exact: the same result as dividing.
            double scale = 1.0 / n;
            for (int i = 0; i < n; i++)
            {
                x[i] *= scale;
                y[i] *= scale;
            }
        }
    }

    /// <summary>
    /// Recursive radix-2 transform of <paramref name="a"/> (length a power of two) with the positive
    /// exponent e^(+2πi/n) and no scaling. A one-element input is returned as it is.
    /// </summary>
    public static ComplexClass[] RecursiveFFT(ComplexClass[] a)
    {
        int n = a.Length;
        if (n == 1)
        {
            return a;
        }

        int half = n / 2;
        var even = new ComplexClass[half];
        var odd = new ComplexClass[half];
        for (int i = 0; i < half; i++)
        {
            even[i] = a[2 * i];
            odd[i] = a[2 * i + 1];
        }
        var e = RecursiveFFT(even);
        var o = RecursiveFFT(odd);

        var y = new ComplexClass[n];
        var w = new ComplexClass(1.0, 0.0);
        var wn = Exp(new ComplexClass(0.0, 2.0 * Math.PI / n));
        for (int k = 0; k < half; k++)
        {
            var t = w.Mul(o[k]);
            y[k] = e[k].Add(t);
            y[k + half] = e[k].Sub(t);
            w = w.Mul(wn);
        }
        return y;
    }

    /// <summary>Direct transform of a real series: X[k] = (1/n) Σ x[j]·(cos(2πjk/n) − i·sin(2πjk/n)).</summary>
    public static ComplexClass[] DFT(double[] x)
    {
        int n = x.Length;
        var result = new ComplexClass[n];
        for (int k = 0; k < n; k++)
        {
            double sumRe = 0.0;
            double sumIm = 0.0;
            for (int j = 0; j < n; j++)
            {
                double angle = 2.0 * Math.PI * j * k / n;
                sumRe += x[j] * Math.Cos(angle);
                sumIm -= x[j] * Math.Sin(angle);
            }
            result[k] = new ComplexClass(sumRe / n, sumIm / n);
        }
        return result;
    }

    /// <summary>
    /// Real part of the unscaled inverse transform: x[k] = Σ (X[j].re·cos(2πjk/n) − X[j].im·sin(2πjk/n)).
    /// Undoes <see cref="DFT"/>, which carries the 1/n.
    /// </summary>
    public static double[] InverseDFT(ComplexClass[] X)
    {
        int n = X.Length;
        var result = new double[n];
        for (int k = 0; k < n; k++)
        {
            double sum = 0.0;
            for (int j = 0; j < n; j++)
            {
                double angle = 2.0 * Math.PI * j * k / n;
                sum += X[j].re * Math.Cos(angle) - X[j].im * Math.Sin(angle);
            }
            result[k] = sum;
        }
        return result;
    }
}
