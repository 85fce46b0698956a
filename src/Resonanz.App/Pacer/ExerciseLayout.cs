using System.Numerics;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Pacer;

/// <summary>
/// Keeps the exercise's control panel at the bottom centre, as wide as fits up to its full width,
/// laid out again only when the window changes size.
/// </summary>
public sealed class ExerciseLayout : Component
{
    public const float PanelWidth = 760f;
    public const float PanelHeight = 252f;
    public const float Margin = 16f;

    public RectTransform? panel;

    private int laidWidth = -1, laidHeight = -1;

    // Placed before the first frame too, so the full-window rectangle never takes a press.
    public override void Awake() => Update();

    public override void Update()
    {
        var w = Host.Window;
        if (panel is null || (w.Width == laidWidth && w.Height == laidHeight))
        {
            return;
        }
        laidWidth = w.Width;
        laidHeight = w.Height;
        float width = MathF.Min(PanelWidth, w.Width - 2 * Margin);
        panel.Place(new Vector2(0.5f, 1f), new Vector2(width, PanelHeight), new Vector2(0, -Margin));
    }
}
