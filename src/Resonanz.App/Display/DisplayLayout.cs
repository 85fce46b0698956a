using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.UI;

namespace Resonanz.App.Display;

/// <summary>
/// Where the level displays put their panels. The pacer ball owns the centre of the window: a
/// centred square of half the shorter side. Landscape windows get a column of panels left and
/// one right of it; portrait windows (taller than wide) a band below it split into two columns.
/// All positions are window pixels, y down.
/// </summary>
public static class DisplayLayout
{
    /// <summary>Distance of the panels from the window's edges.</summary>
    public const float Margin = 16f;

    /// <summary>Space between panels, and between panels and the ball's area.</summary>
    public const float Gap = 20f;

    /// <summary>Widest a landscape column gets, so large windows keep the charts at the edges.</summary>
    public const float MaxColumnWidth = 620f;

    /// <summary>The area the ball may take.</summary>
    public static Rect BallArea(float width, float height)
    {
        float side = 0.5f * Math.Min(width, height);
        return new Rect((width - side) / 2, (height - side) / 2, side, side);
    }

    public static bool IsPortrait(float width, float height) => height > width;

    /// <summary>The two columns the panels are stacked in, top to bottom.</summary>
    public static (Rect Left, Rect Right) Columns(float width, float height)
    {
        var ball = BallArea(width, height);
        if (!IsPortrait(width, height))
        {
            float w = Math.Max(0, Math.Min(ball.X - Gap - Margin, MaxColumnWidth));
            float h = Math.Max(0, height - 2 * Margin);
            return (new Rect(Margin, Margin, w, h), new Rect(width - Margin - w, Margin, w, h));
        }
        float top = ball.Bottom + Gap;
        float bandH = Math.Max(0, height - Margin - top);
        float colW = Math.Max(0, (width - 2 * Margin - Gap) / 2);
        return (new Rect(Margin, top, colW, bandH), new Rect(Margin + colW + Gap, top, colW, bandH));
    }

    /// <summary>The strip above the ball (the start display's status line).</summary>
    public static Rect TopStrip(float width, float height)
    {
        var ball = BallArea(width, height);
        return new Rect(Margin, Margin, Math.Max(0, width - 2 * Margin), Math.Max(0, ball.Y - Gap - Margin));
    }

    /// <summary>
    /// Places <paramref name="rt"/> at a window rectangle, anchored at its parent's top-left with the
    /// pivot there too, so a later change of its height keeps the top edge still.
    /// </summary>
    public static void Place(RectTransform rt, Rect r)
    {
        var pos = new Vector2(r.X, r.Y);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.offsetMin = pos;
        rt.offsetMax = pos + new Vector2(r.Width, r.Height);
    }

    /// <summary>The next <paramref name="height"/> pixels of a column from <paramref name="y"/> on (limited to the column).</summary>
    public static Rect Slot(Rect column, float y, float height) =>
        new(column.X, y, column.Width, Math.Max(0, Math.Min(height, column.Bottom - y)));

    /// <summary>Whether two rectangles share any area.</summary>
    public static bool Overlaps(Rect a, Rect b) =>
        a.Width > 0 && a.Height > 0 && b.Width > 0 && b.Height > 0 &&
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
