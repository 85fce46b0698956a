using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Session;

/// <summary>
/// A calm sky gradient behind a level, drawn under everything else. It gives each level its mood
/// when the level object carries no scenery of its own.
/// </summary>
public sealed class LevelBackdrop : Component
{
    public Color top;
    public Color bottom;

    public override DrawLayer Layer => DrawLayer.Background;

    public override void Draw(IRenderer renderer)
    {
        var size = renderer.Size;
        renderer.FillRectGradient(new Rect(0, 0, size.X, size.Y), top, bottom);
    }
}
