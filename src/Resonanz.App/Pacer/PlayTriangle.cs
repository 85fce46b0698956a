using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.UI;

namespace Resonanz.App.Pacer;

/// <summary>A play symbol: a triangle pointing right, centred in its rectangle.</summary>
public sealed class PlayTriangle : Graphic
{
    public PlayTriangle()
    {
        raycastTarget = false;
    }

    public override void Draw(IRenderer renderer)
    {
        var r = rect;
        float h = MathF.Min(r.Width, r.Height);
        // The eye finds a triangle centred by its box a little left of centre: shift by a tenth.
        float x0 = r.X + (r.Width - h * 0.86f) / 2 + h * 0.06f, cy = r.Y + r.Height / 2;
        Span<Vector2> p = [new(x0, cy - h / 2), new(x0 + h * 0.86f, cy), new(x0, cy + h / 2)];
        Span<Color> c = [color, color, color];
        renderer.FillTriangles(p, c);
    }
}
