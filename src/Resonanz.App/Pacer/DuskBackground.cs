using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Pacer;

/// <summary>The exercise's sky: deep night blue at the top, fading to a soft violet dusk near the bottom.</summary>
public sealed class DuskBackground : Component
{
    private static readonly Color Top = Color.FromHex("0A1330");
    private static readonly Color Middle = Color.FromHex("1F3160");
    private static readonly Color Horizon = Color.FromHex("4A4A7A");

    /// <summary>Share of the height where the upper band meets the lower.</summary>
    private const float Split = 0.62f;

    public override DrawLayer Layer => DrawLayer.Background;

    public override void Draw(IRenderer renderer)
    {
        var size = renderer.Size;
        float split = size.Y * Split;
        renderer.FillRectGradient(new Rect(0, 0, size.X, split), Top, Middle);
        renderer.FillRectGradient(new Rect(0, split, size.X, size.Y - split), Middle, Horizon);
    }
}
