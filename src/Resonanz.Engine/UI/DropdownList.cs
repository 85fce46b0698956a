/*
 * Lays out, draws and hit-tests the rows of an open option list. Box rectangle, options, row
 * height and selected value are read from the owning dropdown on each call, so no copy here can go
 * stale. Drawing and clicking share the same row lookup, so the row highlighted under the pointer
 * is the one a click there picks.
 */
using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>
/// The open list of a <see cref="Dropdown"/>: covers the whole window so that a click outside the
/// rows closes it, and draws the rows next to the box.
/// </summary>
public sealed class DropdownList : UIComponent, IRaycastTarget, IPointerClickHandler
{
    private readonly Dropdown owner;
    private readonly RoundedRectMesh panel = new();

    internal DropdownList(Dropdown owner) => this.owner = owner;

    public bool IsRaycastTarget => true;

    /// <summary>The rectangle of the rows.</summary>
    public Rect ListRect
    {
        get
        {
            var box = owner.rect;
            float h = owner.RowHeight * owner.options.Count;
            float below = box.Bottom, window = Host.Window.Height;
            // Below is preferred, and also the fallback when neither side has room. In a window
            // 600 high, a box from 500 to 530 with 120 of rows would reach 650, so the list starts
            // at 380.
            float y = below + h <= window || box.Y - h < 0 ? below : box.Y - h;
            return new Rect(box.X, y, box.Width, h);
        }
    }

    /// <summary>The row under <paramref name="p"/>, or −1.</summary>
    public int RowAt(Vector2 p)
    {
        var l = ListRect;
        if (!l.Contains(p))
        {
            return -1;
        }
        // The clamp keeps a quotient rounded up to the row count at the bottom edge on the last
        // row.
        return Math.Clamp((int)((p.Y - l.Y) / owner.RowHeight), 0, owner.options.Count - 1);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        int row = RowAt(eventData.position);
        if (row >= 0)
        {
            // Change handlers run before the list closes; picking the current option only closes
            // it.
            owner.Choose(row);
        }
        else
        {
            owner.Hide();
        }
    }

    public override void Draw(IRenderer renderer)
    {
        var l = ListRect;
        panel.Draw(renderer, l, owner.cornerRadius, UITheme.PanelLight.WithAlpha(1), UITheme.PanelLight.WithAlpha(1), false);
        int hover = RowAt(Host.Input.PointerPosition);
        float rh = owner.RowHeight;
        for (int i = 0; i < owner.options.Count; i++)
        {
            var row = new Rect(l.X, l.Y + i * rh, l.Width, rh);
            if (i == hover || i == owner.value)
            {
                renderer.FillRect(row, i == hover ? UITheme.ButtonHover : UITheme.Button);
            }
            var m = renderer.MeasureText(owner.options[i], owner.fontSize);
            renderer.DrawText(owner.options[i], new Vector2(row.X + 10, MathF.Round(row.Y + (rh - m.Y) / 2)), owner.fontSize, owner.textColor);
        }
    }
}
