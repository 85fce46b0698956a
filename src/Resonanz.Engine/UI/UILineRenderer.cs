using System.Numerics;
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
        var r = rect;
        for (int i = 0; i < count; i++)
        {
            pixels[i] = new Vector2(r.X + points[i].X * r.Width, r.Bottom - points[i].Y * r.Height);
        }
        // A point that is not a number breaks the line: each run between breaks is its own polyline
        // (a run of one point draws nothing).
        int start = 0;
        for (int i = 0; i <= count; i++)
        {
            if (i < count && float.IsFinite(pixels[i].X) && float.IsFinite(pixels[i].Y))
            {
                continue;
            }
            if (i - start >= 2)
            {
                renderer.DrawPolyline(pixels.AsSpan(start, i - start), thickness, color);
            }
            start = i + 1;
        }
    }
}
