using System.Numerics;

namespace Resonanz.Engine.MonoGame;

/// <summary>
/// Turns lines and circles into triangles with a one-pixel feathered rim (alpha 0 on the outside)
/// so edges look antialiased without multisampling. Pure geometry, written into caller-owned spans.
/// </summary>
internal static class Tessellator
{
    /// <summary>Width of the soft rim in pixels.</summary>
    public const float Feather = 1f;

    /// <summary>Miter joins are cut at this many half-widths so sharp turns do not spike.</summary>
    public const float MiterLimit = 3f;

    /// <summary>Four vertices per point: outer left, core left, core right, outer right.</summary>
    public static int PolylineVertexCount(int points) => points < 2 ? 0 : points * 4;

    /// <summary>Three quads (six triangles) per segment.</summary>
    public static int PolylineIndexCount(int points) => points < 2 ? 0 : (points - 1) * 18;

    /// <summary>
    /// Offsets of a polyline's outline. <paramref name="positions"/> gets 4 per point;
    /// <paramref name="alphas"/> gets each vertex's coverage (0 on the rim, up to 1 in the core; lines
    /// thinner than a pixel get their coverage scaled down instead of vanishing);
    /// <paramref name="indices"/> gets triangle indices relative to <paramref name="baseVertex"/>.
    /// Returns false (and writes nothing useful) when all points coincide.
    /// </summary>
    public static bool Polyline(ReadOnlySpan<Vector2> points, float thickness, Span<Vector2> positions, Span<float> alphas, Span<int> indices, int baseVertex)
    {
        int n = points.Length;
        if (n < 2 || !(thickness > 0))
        {
            return false;
        }
        float half = thickness / 2f;
        float core = MathF.Max(half - Feather / 2f, 0f);
        float outer = core + Feather;
        float coverage = MathF.Min(1f, thickness);

        // Direction of the first segment that has a length; it also stands in for zero-length ones.
        Vector2 dir = Vector2.Zero;
        for (int i = 1; i < n && dir == Vector2.Zero; i++)
        {
            dir = SafeNormalize(points[i] - points[i - 1]);
        }
        if (dir == Vector2.Zero)
        {
            return false;
        }

        Vector2 prevDir = dir;
        for (int i = 0; i < n; i++)
        {
            Vector2 nextDir = i + 1 < n ? SafeNormalize(points[i + 1] - points[i]) : prevDir;
            if (nextDir == Vector2.Zero)
            {
                nextDir = prevDir;
            }
            Vector2 inDir = i == 0 ? nextDir : prevDir;
            Vector2 normal = Perp(inDir);
            Vector2 tangentSum = inDir + nextDir;
            float scale = 1f;
            if (tangentSum.LengthSquared() > 1e-6f)
            {
                Vector2 miter = Perp(Vector2.Normalize(tangentSum));
                float cos = Vector2.Dot(miter, normal);
                scale = cos > 1f / MiterLimit ? 1f / cos : MiterLimit;
                normal = miter;
            }
            Vector2 p = points[i];
            int v = i * 4;
            positions[v] = p - normal * (outer * scale);
            positions[v + 1] = p - normal * (core * scale);
            positions[v + 2] = p + normal * (core * scale);
            positions[v + 3] = p + normal * (outer * scale);
            alphas[v] = 0f;
            alphas[v + 1] = coverage;
            alphas[v + 2] = coverage;
            alphas[v + 3] = 0f;
            prevDir = nextDir;
        }

        int k = 0;
        for (int s = 0; s < n - 1; s++)
        {
            int a = baseVertex + s * 4, b = a + 4;
            for (int strip = 0; strip < 3; strip++)
            {
                indices[k++] = a + strip;
                indices[k++] = a + strip + 1;
                indices[k++] = b + strip;
                indices[k++] = a + strip + 1;
                indices[k++] = b + strip + 1;
                indices[k++] = b + strip;
            }
        }
        return true;
    }

    /// <summary>Rim segments for a circle: about one every 3 px of circumference, 12..256.</summary>
    public static int CircleSegments(float radius) => Math.Clamp((int)MathF.Ceiling(2f * MathF.PI * radius / 3f), 12, 256);

    /// <summary>Largest pixel size a glyph is rasterised at; bigger quads scale it up.</summary>
    public const float MaxGlyphRaster = 256f;

    /// <summary>
    /// The font size to rasterise a glyph shown at <paramref name="pixelSize"/>: whole pixels up to
    /// 12, then steps of 8 % up to <see cref="MaxGlyphRaster"/>. Animated sizes thus reuse a few dozen
    /// atlas entries instead of filling the atlas with one per frame.
    /// </summary>
    public static float GlyphRasterSize(float pixelSize)
    {
        const float ladderStart = 12f, ratio = 1.08f;
        if (!(pixelSize > ladderStart))
        {
            return MathF.Max(1f, MathF.Round(float.IsNaN(pixelSize) ? ladderStart : pixelSize));
        }
        float k = MathF.Round(MathF.Log(pixelSize / ladderStart) / MathF.Log(ratio));
        return MathF.Min(MaxGlyphRaster, MathF.Round(ladderStart * MathF.Pow(ratio, k)));
    }

    /// <summary>The corner-to-quad mapping for a glyph: origin and the per-pixel x and y axes of its cell.</summary>
    public static (Vector2 Origin, Vector2 AxisX, Vector2 AxisY) GlyphFrame(Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 cellSize) =>
        (topLeft, (topRight - topLeft) / cellSize.X, (bottomLeft - topLeft) / cellSize.Y);

    /// <summary>A point of the glyph's cell (pixels from its top-left at the font size) on the target quad.</summary>
    public static Vector2 MapToFrame(Vector2 local, Vector2 origin, Vector2 axisX, Vector2 axisY) =>
        origin + axisX * local.X + axisY * local.Y;

    private static Vector2 Perp(Vector2 d) => new(-d.Y, d.X);

    private static Vector2 SafeNormalize(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector2.Zero;
    }
}
