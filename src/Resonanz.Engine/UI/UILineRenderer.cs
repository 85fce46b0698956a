using System.Numerics;
using System.Runtime.InteropServices;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>
/// A polyline through points given in the unit square of its rectangle: x = 0 left, 1 right;
/// y = 0 bottom, 1 top. Points outside 0..1 are drawn outside the rectangle, not clipped; a point
/// that is not a number breaks the line in two. The point and pixel buffers grow when needed and
/// are reused, so refilling every frame allocates nothing once they are large enough.
/// </summary>
public sealed class UILineRenderer : Graphic
{
    private Vector2[] points = new Vector2[16];
    private Vector2[] pixels = new Vector2[16];
    private int count;

    /// <summary>Line width in pixels.</summary>
    public float thickness = 2;

    public UILineRenderer()
    {
        raycastTarget = false;
        color = UITheme.Accent;
    }

    public int PointCount => count;

    /// <summary>The points in unit-square coordinates.</summary>
    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, count);

    /// <summary>Replaces the points with a copy of <paramref name="newPoints"/>.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> newPoints) => newPoints.CopyTo(BeginPoints(newPoints.Length));

    /// <summary>Sets the number of points and returns the buffer to fill them into (valid until the next change).</summary>
    public Span<Vector2> BeginPoints(int pointCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pointCount);
        if (pointCount > points.Length)
        {
            int size = Math.Max(pointCount, points.Length * 2);
            points = new Vector2[size];
            pixels = new Vector2[size];
        }
        count = pointCount;
        return points.AsSpan(0, count);
    }

    public void Clear() => count = 0;

    /// <summary>The pixel position of a unit-square point in the current rectangle.</summary>
    public Vector2 ToPixel(Vector2 unit)
    {
        var r = rect;
        return new Vector2(r.X + unit.X * r.Width, r.Bottom - unit.Y * r.Height);
    }

    public override void Draw(IRenderer renderer)
    {
        if (count < 2 || color.A <= 0)
        {
            return;
        }
        if (ToPixels(rect))
        {
            renderer.DrawPolyline(pixels.AsSpan(0, count), thickness, color);
            return;
        }
        // A point that is not a number breaks the line: each run between breaks is its own polyline
        // (a run of one point draws nothing).
        var coords = MemoryMarshal.Cast<Vector2, float>(pixels.AsSpan(0, count));
        int start = 0;
        while (start < count)
        {
            int end = NextBreak(coords, start);
            if (end - start >= 2)
            {
                renderer.DrawPolyline(pixels.AsSpan(start, end - start), thickness, color);
            }
            start = end + 1;
        }
    }

    // The first point at or after from with a coordinate that is not finite, or the point count.
    private static int NextBreak(ReadOnlySpan<float> coords, int from)
    {
        int i = 2 * from;
        int n = coords.Length;
        int lanes = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated)
        {
            var exponent = new Vector<int>(0x7F800000);
            // Whole blocks without a bad coordinate are passed over at once; i stays even.
            for (; i <= n - lanes; i += lanes)
            {
                if (Vector.EqualsAny(Vector.AsVectorInt32(new Vector<float>(coords[i..])) & exponent, exponent))
                {
                    break;
                }
            }
        }
        for (; i < n; i += 2)
        {
            if (!float.IsFinite(coords[i]) || !float.IsFinite(coords[i + 1]))
            {
                return i / 2;
            }
        }
        return n / 2;
    }

    // Fills pixels from points: x = r.X + x · width, y = r.Bottom − y · height (written as
    // y · (−height) + r.Bottom, the same value), several coordinates at a time. True when every
    // pixel coordinate is finite, so the line has no breaks.
    private bool ToPixels(Rect r)
    {
        var src = MemoryMarshal.Cast<Vector2, float>(points.AsSpan(0, count));
        var dst = MemoryMarshal.Cast<Vector2, float>(pixels.AsSpan(0, count));
        float bottom = r.Bottom;
        int n = src.Length;
        int i = 0;
        bool finite = true;
        int lanes = Vector<float>.Count; // even, so lanes alternate x and y
        if (Vector.IsHardwareAccelerated && n >= lanes)
        {
            Span<float> pattern = stackalloc float[2 * lanes];
            for (int k = 0; k < lanes; k += 2)
            {
                pattern[k] = r.Width;
                pattern[k + 1] = -r.Height;
                pattern[lanes + k] = r.X;
                pattern[lanes + k + 1] = bottom;
            }
            var scale = new Vector<float>(pattern);
            var offset = new Vector<float>(pattern[lanes..]);
            var exponent = new Vector<int>(0x7F800000);
            var notFinite = Vector<int>.Zero;
            for (; i <= n - lanes; i += lanes)
            {
                var v = new Vector<float>(src[i..]) * scale + offset;
                v.CopyTo(dst[i..]);
                // All exponent bits set: infinite or not a number.
                notFinite |= Vector.Equals(Vector.AsVectorInt32(v) & exponent, exponent);
            }
            finite = notFinite == Vector<int>.Zero;
        }
        for (; i < n; i += 2)
        {
            float x = r.X + src[i] * r.Width;
            float y = bottom - src[i + 1] * r.Height;
            dst[i] = x;
            dst[i + 1] = y;
            finite &= float.IsFinite(x) && float.IsFinite(y);
        }
        return finite;
    }
}
