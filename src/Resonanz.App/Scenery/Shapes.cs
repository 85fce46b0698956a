using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.App.Scenery;

/// <summary>
/// Writers of triangle lists for the sceneries: each fills caller-owned arrays (three positions and
/// three colours per triangle) and allocates nothing, so a scenery can rebuild or move its shapes
/// every frame.
/// </summary>
internal static class Shapes
{
    /// <summary>Triangles of a soft disc or ellipse: a fan of <paramref name="segments"/> pieces.</summary>
    public static int DiscVertices(int segments) => segments * 3;

    /// <summary>Triangles of a ridge strip of <paramref name="segments"/> pieces.</summary>
    public static int RidgeVertices(int segments) => segments * 6;

    /// <summary>
    /// An ellipse as a fan whose colour runs from <paramref name="inner"/> at the centre to
    /// <paramref name="outer"/> at the rim: with a transparent rim it is a soft glow or cloud.
    /// Writes <see cref="DiscVertices"/> entries from <paramref name="at"/>.
    /// </summary>
    public static void Disc(Span<Vector2> pos, Span<Color> col, int at, Vector2 centre, float rx, float ry,
        Color inner, Color outer, int segments)
    {
        float step = MathF.Tau / segments;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * step, a1 = (i + 1) * step;
            int k = at + i * 3;
            pos[k] = centre;
            pos[k + 1] = centre + new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry);
            pos[k + 2] = centre + new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry);
            col[k] = inner;
            col[k + 1] = outer;
            col[k + 2] = outer;
        }
    }

    /// <summary>
    /// A hill line across the width and everything below it down to <paramref name="bottom"/>: the
    /// ridge height at x is <paramref name="baseY"/> minus a sum of three slow sine waves (in pixels,
    /// y down). Colour runs from <paramref name="top"/> at the ridge to <paramref name="low"/> at the bottom.
    /// </summary>
    public static void Ridge(Span<Vector2> pos, Span<Color> col, int at, float width, float bottom, float baseY,
        in RidgeShape shape, Color top, Color low, int segments)
    {
        float dx = width / segments;
        for (int i = 0; i < segments; i++)
        {
            float x0 = i * dx, x1 = (i + 1) * dx;
            float y0 = baseY - shape.Height(x0 / width), y1 = baseY - shape.Height(x1 / width);
            int k = at + i * 6;
            pos[k] = new Vector2(x0, y0);
            pos[k + 1] = new Vector2(x1, y1);
            pos[k + 2] = new Vector2(x0, bottom);
            pos[k + 3] = new Vector2(x1, y1);
            pos[k + 4] = new Vector2(x1, bottom);
            pos[k + 5] = new Vector2(x0, bottom);
            col[k] = top;
            col[k + 1] = top;
            col[k + 2] = low;
            col[k + 3] = top;
            col[k + 4] = low;
            col[k + 5] = low;
        }
    }

    /// <summary>Hermite smoothstep of t clamped to 0..1.</summary>
    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}

/// <summary>
/// A rolling hill line: three sine waves over the screen width (x as 0..1), amplitudes in pixels.
/// </summary>
internal readonly record struct RidgeShape(float A1, float F1, float P1, float A2, float F2, float P2, float A3, float F3, float P3)
{
    public float Height(float u) =>
        A1 * MathF.Sin(MathF.Tau * (F1 * u + P1)) + A2 * MathF.Sin(MathF.Tau * (F2 * u + P2)) + A3 * MathF.Sin(MathF.Tau * (F3 * u + P3));

    /// <summary>The same shape with amplitudes scaled (amplitudes are given for a 720 px tall window).</summary>
    public RidgeShape Scaled(float s) => this with { A1 = A1 * s, A2 = A2 * s, A3 = A3 * s };
}
