/*
 * Draws a filled rounded rectangle by handing the renderer a cached list of triangles. Draw
 * handles empty, invisible and nearly square shapes itself, and calls Build only when its inputs
 * differ from those of the last build. Build records those inputs and refills both arrays in
 * place, so one instance suits one shape that rarely changes.
 */
using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>
/// A filled rectangle with rounded corners and a vertical gradient as one triangle fan (no
/// overlapping pieces, so translucent fills blend evenly). The fan is rebuilt only when the
/// rectangle, radius or colours change, into buffers made once.
/// </summary>
internal sealed class RoundedRectMesh
{
    private const int CornerSegments = 6;
    /// <summary>
    /// Each arc includes both its ends, giving 7 points per corner and 28 in all; the straight
    /// sides arise where one arc's last point joins the next arc's first.
    /// </summary>
    private const int Perimeter = 4 * (CornerSegments + 1);

    private readonly Vector2[] positions = new Vector2[Perimeter * 3];
    private readonly Color[] colors = new Color[Perimeter * 3];
    private Rect builtRect;
    /// <summary>
    /// No radius that reaches the comparison is below 0.5, so -1 forces a build on the first
    /// rounded draw.
    /// </summary>
    private float builtRadius = -1;
    private Color builtTop, builtBottom;

    public void Draw(IRenderer renderer, Rect r, float cornerRadius, Color top, Color bottom, bool gradient)
    {
        if (r.Width <= 0 || r.Height <= 0 || (top.A <= 0 && bottom.A <= 0))
        {
            return;
        }
        // Capped at half the shorter side so arcs cannot overlap: a 100 by 20 rectangle with
        // radius 30 gets 10.
        float radius = Math.Min(cornerRadius, Math.Min(r.Width, r.Height) / 2);
        if (radius < 0.5f)
        {
            if (gradient)
            {
                renderer.FillRectGradient(r, top, bottom);
            }
            else
            {
                renderer.FillRect(r, top);
            }
            return;
        }
        if (r != builtRect || radius != builtRadius || top != builtTop || bottom != builtBottom)
        {
            Build(r, radius, top, bottom);
        }
        renderer.FillTriangles(positions, colors);
    }

    private void Build(Rect r, float radius, Color top, Color bottom)
    {
        builtRect = r;
        builtRadius = radius;
        builtTop = top;
        builtBottom = bottom;
        Span<Vector2> rim = stackalloc Vector2[Perimeter];
        // Corner centres clockwise from the top right (screen space, y down).
        Span<Vector2> centres =
        [
            new(r.Right - radius, r.Y + radius),
            new(r.Right - radius, r.Bottom - radius),
            new(r.X + radius, r.Bottom - radius),
            new(r.X + radius, r.Y + radius),
        ];
        int k = 0;
        for (int c = 0; c < 4; c++)
        {
            // With y down, -90 degrees points up, so corner 0 sweeps from up to right and corner 1
            // from right to down.
            float start = -MathF.PI / 2 + c * MathF.PI / 2;
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = start + s * (MathF.PI / 2) / CornerSegments;
                rim[k++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        var centre = r.Center;
        var centreColor = Color.Lerp(top, bottom, 0.5f);
        for (int i = 0; i < Perimeter; i++)
        {
            var a = rim[i];
            // The modulo joins the last rim point to the first, closing the fan.
            var b = rim[(i + 1) % Perimeter];
            positions[i * 3] = centre;
            positions[i * 3 + 1] = a;
            positions[i * 3 + 2] = b;
            colors[i * 3] = centreColor;
            colors[i * 3 + 1] = Color.Lerp(top, bottom, (a.Y - r.Y) / r.Height);
            colors[i * 3 + 2] = Color.Lerp(top, bottom, (b.Y - r.Y) / r.Height);
        }
    }
}
