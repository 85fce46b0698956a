using Resonanz.Core.Signal;

namespace Resonanz.Core.Tests.Signal;

public class FourierTests
{
    private const int N = 64;
    private const double Tol = 1e-12;

    private static (double[] re, double[] im) Transform(short dir, double[] input)
    {
        var re = (double[])input.Clone();
        var im = new double[input.Length];
        ComplexClass.FFT(dir, (int)Math.Log2(input.Length), re, im);
        return (re, im);
    }

    [Fact]
    public void Impulse_GivesFlatSpectrum_ScaledForwardAndUnscaledInverse()
    {
        var x = new double[N];
        x[0] = 1;
        var (fre, fim) = Transform(1, x);
        var (ire, iim) = Transform(-1, x);
        for (int k = 0; k < N; k++)
        {
            Assert.Equal(1.0 / N, fre[k], Tol);
            Assert.Equal(0.0, fim[k], Tol);
            Assert.Equal(1.0, ire[k], Tol);
            Assert.Equal(0.0, iim[k], Tol);
        }
    }

    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(-1, 64.0)]
    public void Constant_GivesOnlyTheMean(short dir, double atZero)
    {
        var (re, im) = Transform(dir, Enumerable.Repeat(1.0, N).ToArray());
        Assert.Equal(atZero, re[0], Tol);
        for (int k = 1; k < N; k++)
        {
            Assert.Equal(0.0, re[k], Tol);
        }
        Assert.All(im, v => Assert.Equal(0.0, v, Tol));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(19)]
    [InlineData(31)]
    public void PureSine_GivesTwoImaginaryLinesWithTheForwardSign(int f)
    {
        // sin = (e^{iθ} − e^{−iθ}) / 2i: with e^(−2πi·jk/n) and 1/n, X[f] = −i/2 and X[n−f] = +i/2.
        var x = Enumerable.Range(0, N).Select(j => Math.Sin(2 * Math.PI * f * j / N)).ToArray();
        var (re, im) = Transform(1, x);
        for (int k = 0; k < N; k++)
        {
            Assert.Equal(0.0, re[k], Tol);
            double expected = k == f ? -0.5 : k == N - f ? 0.5 : 0.0;
            Assert.Equal(expected, im[k], Tol);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(8)]
    public void FFT_MatchesDirectTransforms_AndTheRecursiveOne(int m)
    {
        int n = 1 << m;
        var rng = new Random(m);
        var x = Enumerable.Range(0, n).Select(_ => rng.NextDouble() * 200 - 100).ToArray();

        var (fre, fim) = Transform(1, x);
        var dft = ComplexClass.DFT(x);
        var (ire, iim) = Transform(-1, x);
        var rec = ComplexClass.RecursiveFFT(x.Select(v => new ComplexClass(v, 0)).ToArray());
        for (int k = 0; k < n; k++)
        {
            Assert.Equal(dft[k].re, fre[k], 1e-9);
            Assert.Equal(dft[k].im, fim[k], 1e-9);
            // The recursive transform uses the positive exponent without scaling, like direction −1.
            Assert.Equal(ire[k], rec[k].re, 1e-9);
            Assert.Equal(iim[k], rec[k].im, 1e-9);
        }

        var back = ComplexClass.InverseDFT(dft);
        for (int k = 0; k < n; k++)
        {
            Assert.Equal(x[k], back[k], 1e-9);
        }
    }

    [Fact]
    public void RecursiveFFT_OfOneValue_ReturnsTheSameArray()
    {
        var a = new[] { new ComplexClass(3, 4) };
        Assert.Same(a, ComplexClass.RecursiveFFT(a));
    }

    [Fact]
    public void ComplexArithmetic()
    {
        var a = new ComplexClass(1, 2);
        var b = new ComplexClass(3, -4);
        var q = a.Div(b); // (1+2i)/(3−4i) = (−5 + 10i)/25
        Assert.Equal(-0.2, q.re, Tol);
        Assert.Equal(0.4, q.im, Tol);
        var p = q.Mul(b);
        Assert.Equal(1, p.re, Tol);
        Assert.Equal(2, p.im, Tol);
        Assert.Equal(5, ComplexClass.Abs(b), Tol);
        var e = ComplexClass.Exp(new ComplexClass(Math.Log(2), Math.PI / 2));
        Assert.Equal(0, e.re, Tol);
        Assert.Equal(2, e.im, Tol);
        Assert.Equal(0, new ComplexClass().re + new ComplexClass().im);
        Assert.Equal(4, a.Add(b).re);
        Assert.Equal(6, a.Sub(b).im);
    }
}
