using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// Shows the <see cref="HoverHint"/> of the control under the pointer in a small box beside the
/// pointer once it has rested on that control for <see cref="Delay"/> seconds, drawn above every
/// panel. A press hides it; it comes back after the delay while the pointer stays. One per scene,
/// on the event system's object.
/// </summary>
public sealed class Tooltip : Component
{
    /// <summary>Seconds of hovering before the hint shows.</summary>
    public const float Delay = 0.5f;

    /// <summary>Text size (the smallest the house uses) and the space around it.</summary>
    public const float TextSize = UITheme.SmallSize, Padding = 8;

    private static readonly Color Face = Color.FromHex("101B2DF8");
    private static readonly Color Rim = Color.FromHex("56B4E980");

    private readonly RoundedRectMesh rim = new(), face = new();
    private HoverHint? hovered;
    private float since;
    private Vector2 anchor;
    private string measuredText = "";
    private Vector2 measured;

    /// <summary>The hint being shown, or null.</summary>
    public HoverHint? Shown { get; private set; }

    /// <summary>The localized text being shown ("" when none).</summary>
    public string Text => Shown is null ? "" : Host.Localization.Get(Shown.key);

    public override DrawLayer Layer => DrawLayer.Popup;

    public override void Update()
    {
        var input = Host.Input;
        var hint = input.PointerHeld || input.PointerReleased ? null : HoverHint.Of(EventSystem.For(Host)?.HitObject);
        if (hint != hovered)
        {
            hovered = hint;
            since = Host.Clock.Time;
            Shown = null;
        }
        if (Shown is null && hovered is not null && Host.Clock.Time - since >= Delay)
        {
            Shown = hovered;
            anchor = input.PointerPosition;
        }
    }

    public override void OnDisable()
    {
        hovered = null;
        Shown = null;
    }

    /// <summary>Where the box goes for a text of <paramref name="size"/>: below and right of the pointer, kept inside the window.</summary>
    public Rect BoxFor(Vector2 size)
    {
        float w = size.X + 2 * Padding, h = size.Y + 2 * Padding;
        float width = Host.Window.Width, height = Host.Window.Height;
        float x = anchor.X + 12, y = anchor.Y + 22;
        if (x + w > width - 4)
        {
            x = Math.Max(4, width - 4 - w);
        }
        if (y + h > height - 4)
        {
            // No room below: above the pointer instead.
            y = Math.Max(4, anchor.Y - 10 - h);
        }
        return new Rect(x, y, w, h);
    }

    public override void Draw(IRenderer renderer)
    {
        if (Shown is null)
        {
            return;
        }
        string text = Text;
        if (!ReferenceEquals(text, measuredText))
        {
            measuredText = text;
            measured = renderer.MeasureText(text, TextSize);
        }
        var box = BoxFor(measured);
        rim.Draw(renderer, box, 7, Rim, Rim, false);
        face.Draw(renderer, new Rect(box.X + 1, box.Y + 1, box.Width - 2, box.Height - 2), 6, Face, Face, false);
        renderer.DrawText(text, new Vector2(box.X + Padding, box.Y + Padding), TextSize, UITheme.Text);
    }
}
