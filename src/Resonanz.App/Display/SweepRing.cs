using System.Runtime.Intrinsics;

namespace Resonanz.App.Display;

/// <summary>
/// The sweep of the level displays, like a bedside monitor: rings of 900 positions written one
/// position per draw from left to right, a cursor bar at the position just written, and the
/// writing starting again at the left after the last position.
/// </summary>
public static class SweepRing
{
    /// <summary>Positions per ring.</summary>
    public const int Length = 900;

    /// <summary>Cursor ring value away from the cursor (below every plotted scale).</summary>
    public const float CursorOff = -200f;

    /// <summary>
    /// A sample's value as a ring holds it: a sample without it (a chest strap has no pulse wave)
    /// is the plot's gap, left out of the scale, so a later sensor's wave is never scaled against it.
    /// </summary>
    public static float Value(int sampleValue) => sampleValue == LinePlot.NoValue ? LinePlot.Gap : sampleValue;

    /// <summary>Cursor ring value at the cursor.</summary>
    public const float CursorOn = 100f;

    /// <summary>Moves the cursor to <paramref name="akt_n"/>: 100 there, −200 at the position before (wrapping).</summary>
    public static void CursorStep(float[] ring, int akt_n)
    {
        ring[akt_n] = CursorOn;
        ring[akt_n == 0 ? ring.Length - 1 : akt_n - 1] = CursorOff;
    }

    /// <summary>The position after <paramref name="akt_n"/>: one more, or 0 after the last.</summary>
    public static int Advance(int akt_n, int n) => akt_n >= n - 1 ? 0 : akt_n + 1;

    /// <summary>Smallest element as an int, halves to the even neighbour; starts from the largest finite float.</summary>
    public static int GetMin(float[] source)
    {
        if (!Lanes(source, smallest: true, out float m))
        {
            m = float.MaxValue;
            foreach (float v in source)
            {
                m = Math.Min(m, v);
            }
        }
        return (int)MathF.Round(m, MidpointRounding.ToEven);
    }

    /// <summary>Largest element as an int, halves to the even neighbour; starts from the lowest finite float.</summary>
    public static int GetMax(float[] source)
    {
        if (!Lanes(source, smallest: false, out float m))
        {
            m = float.MinValue;
            foreach (float v in source)
            {
                m = Math.Max(m, v);
            }
        }
        return (int)MathF.Round(m, MidpointRounding.ToEven);
    }

    // The smallest (largest) element eight lanes at a time. Without a not-a-number the result is
    // the one of the element-wise loop but for the sign of a zero, which the rounding to an int
    // does not see; a ring holding one is left to that loop (its NaN carries through to the cast).
    private static bool Lanes(float[] source, bool smallest, out float m)
    {
        m = 0;
        if (!Vector256.IsHardwareAccelerated || source.Length < Vector256<float>.Count)
        {
            return false;
        }
        var acc = Vector256.Create(smallest ? float.MaxValue : float.MinValue);
        var nan = Vector256<int>.Zero;
        int i = 0;
        for (; i + Vector256<float>.Count <= source.Length; i += Vector256<float>.Count)
        {
            var v = Vector256.Create(source.AsSpan(i, Vector256<float>.Count));
            acc = smallest ? Vector256.Min(acc, v) : Vector256.Max(acc, v);
            nan |= ~Vector256.Equals(v, v).AsInt32();
        }
        for (; i < source.Length; i++)
        {
            float v = source[i];
            nan |= Vector256.Create(float.IsNaN(v) ? -1 : 0);
            acc = smallest ? Vector256.Min(acc, Vector256.Create(v)) : Vector256.Max(acc, Vector256.Create(v));
        }
        if (nan != Vector256<int>.Zero)
        {
            return false;
        }
        m = acc[0];
        for (int k = 1; k < Vector256<float>.Count; k++)
        {
            m = smallest ? Math.Min(m, acc[k]) : Math.Max(m, acc[k]);
        }
        return true;
    }

    /// <summary>Appends the first 20 spectrum values, converted to float.</summary>
    public static void AppendSpectrum(LinePlot? plot, ReadOnlySpan<double> spectrum)
    {
        if (plot is null)
        {
            return;
        }
        for (int i = 0; i < 20; i++)
        {
            plot.AddValue((float)spectrum[i]);
        }
    }
}
