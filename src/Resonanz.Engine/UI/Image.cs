using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>
/// A filled rectangle: plain, with rounded corners, and/or with a vertical gradient from
/// <see cref="Graphic.color"/> at the top to <see cref="gradientBottom"/>. Rounded shapes are one
/// triangle fan (no overlapping pieces, so translucent panels blend evenly); the fan is rebuilt
/// only when the rectangle, radius or colours change.
/// </summary>
public sealed class Image : Graphic
{
    private readonly RoundedRectMesh mesh = new();

    /// <summary>Corner radius in pixels (0: square corners). Limited to half the shorter side.</summary>
    public float cornerRadius;

    /// <summary>Bottom colour of the gradient; null for a plain fill.</summary>
    public Color? gradientBottom;

    public Image()
    {
        color = UITheme.Panel;
    }

    public override void Draw(IRenderer renderer) => mesh.Draw(renderer, rect, cornerRadius, color, gradientBottom ?? color, gradientBottom is not null);
}
