using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Resonanz.Core.Signal;

/// <summary>
/// The coherence computation's three forward 64-point transforms run side by side: lane 0, 1 and 2
/// of each vector hold the pacer, heart-rate and amplitude series (lane 3 is unused). Every lane goes
/// through exactly the operations of <see cref="ComplexClass.FFT"/> with direction 1 and m = 6, in the
/// same order and without fused multiply-adds, so each lane's result is bit for bit the result of the
/// scalar transform. Only the order of independent butterflies differs, which does not change values.
/// </summary>
internal sealed class TransformBatch
{
    private const int N = 64;
    private const int Stages = 6;

    // Bit-reversed position of every index (the scalar transform's swap loop, as a table).
    private static readonly byte[] Reversed = BuildReversed();

    // Twiddle factors u = (u1, u2) of stage l, column c at Offset(l) + c, produced by the scalar
    // transform's own recurrence so they are the same doubles.
    private static readonly double[] Twiddle1 = new double[N - 1];
    private static readonly double[] Twiddle2 = new double[N - 1];

    private readonly Vector256<double>[] re = new Vector256<double>[N];
    private readonly Vector256<double>[] im = new Vector256<double>[N];

    static TransformBatch()
    {
        double c1 = -1.0;
        double c2 = 0.0;
        int at = 0;
        for (int l = 0, h = 1; l < Stages; l++, h <<= 1)
        {
            double u1 = 1.0;
            double u2 = 0.0;
            for (int col = 0; col < h; col++)
            {
                Twiddle1[at] = u1;
                Twiddle2[at] = u2;
                at++;
                double z = u1 * c1 - u2 * c2;
                u2 = u1 * c2 + u2 * c1;
                u1 = z;
            }
            c2 = -Math.Sqrt((1.0 - c1) / 2.0);
            c1 = Math.Sqrt((1.0 + c1) / 2.0);
        }
    }

    /// <summary>The batch needs hardware vectors; without them the scalar transform is faster.</summary>
    public static bool IsSupported => Vector256.IsHardwareAccelerated;

    /// <summary>
    /// Magnitudes of entries 0..<c>a.Length − 1</c> of the scaled forward transforms of the three
    /// 64-value series, as <see cref="ComplexClass.FFT"/> with direction 1 would give them.
    /// </summary>
    public void Magnitudes(int[] s0, int[] s1, int[] s2, double[] a0, double[] a1, double[] a2)
    {
        var x = re.AsSpan(0, N);
        var y = im.AsSpan(0, N);
        var rev = Reversed.AsSpan(0, N);
        ReadOnlySpan<int> in0 = s0.AsSpan(0, N), in1 = s1.AsSpan(0, N), in2 = s2.AsSpan(0, N);
        for (int i = 0; i < N; i++)
        {
            int j = rev[i];
            x[i] = Vector256.Create(in0[j], in1[j], in2[j], 0.0);
            y[i] = Vector256<double>.Zero;
        }

        ReadOnlySpan<double> t1s = Twiddle1, t2s = Twiddle2;
        int at = 0;
        for (int h = 1; h < N; h <<= 1)
        {
            int span = h << 1;
            for (int col = 0; col < h; col++)
            {
                var u1 = Vector256.Create(t1s[at + col]);
                var u2 = Vector256.Create(t2s[at + col]);
                for (int i = col; i < N; i += span)
                {
                    Butterfly(ref x[i], ref y[i], ref x[i + h], ref y[i + h], u1, u2);
                }
            }
            at += h;
        }

        // Same as the scalar transform: multiplying by 1/64 is exact. Only the entries read below.
        var scale = Vector256.Create(1.0 / N);
        int count = a0.Length;
        for (int k = 0; k < count; k++)
        {
            var xr = x[k] * scale;
            var yi = y[k] * scale;
            var mag = Vector256.Sqrt(xr * xr + yi * yi);
            a0[k] = mag.GetElement(0);
            a1[k] = mag.GetElement(1);
            a2[k] = mag.GetElement(2);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Butterfly(ref Vector256<double> xi, ref Vector256<double> yi,
        ref Vector256<double> xh, ref Vector256<double> yh, Vector256<double> u1, Vector256<double> u2)
    {
        var t1 = u1 * xh - u2 * yh;
        var t2 = u1 * yh + u2 * xh;
        xh = xi - t1;
        yh = yi - t2;
        xi += t1;
        yi += t2;
    }

    private static byte[] BuildReversed()
    {
        var r = new byte[N];
        for (int i = 0; i < N; i++)
        {
            int v = 0;
            for (int b = 0; b < Stages; b++)
            {
                v |= ((i >> b) & 1) << (Stages - 1 - b);
            }
            r[i] = (byte)v;
        }
        return r;
    }
}
