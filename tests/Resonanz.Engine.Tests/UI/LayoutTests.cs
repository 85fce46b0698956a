/*
 * Checks where rectangles end up, how labels fit text into them and whether the theme's colours
 * are readable. Expected rectangles are either written out as numbers or recomputed by Fresh,
 * which works from the anchors and offsets and remembers nothing between calls. No frame is
 * stepped here: a rectangle or a line break must be right as soon as it is read after a change.
 * Resizing goes through the headless window, as a user's resize would reach the layout.
 */
using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.UI;

namespace Resonanz.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void Anchored_rectangles_follow_the_window_size_through_every_level()
    {
        var f = new UiFixture(1280, 720);
        // Right quarter of the window, 20 px in from each edge; a child filling its lower half.
        var panel = UIBuilder.Panel(f.Canvas, "Charts").Anchors(0.75f, 0, 1, 1, inset: 20);
        var lower = UIBuilder.Panel(panel.gameObject, "Lower").Anchors(0, 0.5f, 1, 1);

        // Left edge: 0.75 × 1280 + 20 = 980; width: 320 − 2 × 20 = 280. The child starts halfway
        // down the panel at 20 + 680 / 2 = 360, not halfway down the window.
        Assert.Equal(new Rect(980, 20, 280, 680), panel.rect);
        Assert.Equal(new Rect(panel.rect.X, 360, panel.rect.Width, 340), lower.rect);

        f.Headless.Resize(720, 1280);
        // The same anchors in a 720 × 1280 window: 540 + 20 = 560 and 180 − 40 = 140. The child
        // follows although only the window was changed.
        Assert.Equal(new Rect(560, 20, 140, 1240), panel.rect);
        Assert.Equal(new Rect(560, 640, 140, 620), lower.rect);
    }

    [Fact]
    public void A_fixed_box_keeps_its_size_at_its_anchor_and_height_changes_keep_the_anchors()
    {
        var f = new UiFixture(1280, 720);
        var box = UIBuilder.Panel(f.Canvas, "Box").At(new(1, 1), new(160, 48), new(-20, -20));
        // The box's own lower right corner is placed 20 px in from the window's: 1280 − 20 − 160 =
        // 1100 and 720 − 20 − 48 = 652.
        Assert.Equal(new Rect(1100, 652, 160, 48), box.rect);
        f.Headless.Resize(1920, 1080);
        Assert.Equal(new Rect(1740, 1012, 160, 48), box.rect);

        // A panel stretched across the bottom with its pivot at its bottom edge grows upwards.
        var pf = UIBuilder.Panel(f.Canvas, "PanelPF");
        pf.rectTransform.anchorMin = new(0, 1);
        pf.rectTransform.anchorMax = new(1, 1);
        pf.rectTransform.pivot = new(0.5f, 1);
        pf.rectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, 600);
        // The bottom edge stays at 1080, so the top is at 1080 − 600 = 480, and at 880 once the
        // height is 200.
        Assert.Equal(new Rect(0, 480, 1920, 600), pf.rect);
        pf.rectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, 200);
        Assert.Equal(new Rect(0, 880, 1920, 200), pf.rect);
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1)), (pf.rectTransform.anchorMin, pf.rectTransform.anchorMax));
    }

    // The rectangle worked out from scratch: each level placed in its parent's, up to the window.
    private static Rect Fresh(RectTransform t)
    {
        var parent = default(RectTransform);
        // Objects without a RectTransform are skipped, so the nearest ancestor that has one is the
        // parent. If there is none, the window takes its place.
        for (var o = t.gameObject.Parent; o is not null && parent is null; o = o.Parent)
        {
            parent = o.GetComponent<RectTransform>();
        }
        var p = parent is not null ? Fresh(parent) : new Rect(0, 0, t.Host.Window.Width, t.Host.Window.Height);
        // Anchors are fractions of the parent's size, offsets are pixels added to them. With
        // anchors 0.1 to 0.9, an inset of 5 and a parent 1280 wide from 0, the edges are 128 + 5 =
        // 133 and 1152 − 5 = 1147.
        float x0 = p.X + t.anchorMin.X * p.Width + t.offsetMin.X, y0 = p.Y + t.anchorMin.Y * p.Height + t.offsetMin.Y;
        float x1 = p.X + t.anchorMax.X * p.Width + t.offsetMax.X, y1 = p.Y + t.anchorMax.Y * p.Height + t.offsetMax.Y;
        // Offsets can push the edges past each other; the size then stops at zero instead of going
        // negative.
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    [Fact]
    public void Rectangles_read_again_after_any_change_up_the_parents_or_of_the_window_are_current()
    {
        var f = new UiFixture(1280, 720);
        var top = UIBuilder.Panel(f.Canvas, "Top").Anchors(0.1f, 0.2f, 0.9f, 0.8f, 5);
        var middle = UIBuilder.Panel(top.gameObject, "Middle").At(new(0.5f, 0.5f), new(300, 200));
        var leaf = UIBuilder.Panel(middle.gameObject, "Leaf").Anchors(0, 0.5f, 1, 1, 2);
        var other = new UiFixture(640, 480); // another host: its changes are its own
        var otherBox = UIBuilder.Panel(other.Canvas, "Other").Anchors(0.25f, 0.25f, 0.75f, 0.75f);
        var canvas = f.Canvas.GetComponent<RectTransform>()!;

        // The changes build on one another and their order matters: the leaf must leave the middle
        // panel before the middle panel can be put under the leaf, or the two would be each
        // other's parent. The empty change at the end checks that reading twice gives the same
        // result.
        Action[] changes =
        [
            () => top.rectTransform.anchorMin = new(0.2f, 0.1f),
            () => top.rectTransform.anchorMax = new(0.7f, 0.95f),
            () => top.rectTransform.offsetMin = new(-3, 7),
            () => top.rectTransform.offsetMax = new(11, -13),
            () => middle.rectTransform.sizeDelta = new(120, 90),
            () => middle.rectTransform.anchoredPosition = new(-40, 25),
            () => middle.rectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, 77),
            () => middle.rectTransform.Place(new(1, 0), new(50, 60), new(-5, 5)),
            () => leaf.rectTransform.Set(new(0.1f, 0.1f), new(0.9f, 0.4f), new(1, 1), new(-1, -1)),
            () => canvas.Stretch(12),
            () => f.Headless.Resize(1920, 1080),
            () => f.Headless.Resize(720, 1280),
            () => top.rectTransform.offsetMin = new(-0f, 7), // only the sign of a zero
            () => otherBox.rectTransform.anchorMin = new(0, 0),
            () => other.Headless.Resize(100, 100),
            () => leaf.gameObject.SetParent(top.gameObject), // measured from its new parent
            () => middle.gameObject.SetParent(leaf.gameObject),
            () => leaf.gameObject.SetParent(f.Canvas),
            () => leaf.gameObject.SetParent(null), // no parent rectangle: laid out in the window
            () => { },
        ];
        foreach (var change in changes)
        {
            // Read before the change, so a remembered rectangle that went stale would show.
            _ = (leaf.rect, middle.rect, top.rect, otherBox.rect);
            change();
            // All five are compared after each change, because a change to one panel also moves
            // those below it, while the panel of the other host must stay put.
            foreach (var t in new[] { leaf.rectTransform, middle.rectTransform, top.rectTransform, canvas, otherBox.rectTransform })
            {
                Assert.Equal(Fresh(t), t.rect);
            }
        }
    }

    [Fact]
    public void A_label_wraps_at_spaces_and_shrinks_to_fit_its_box()
    {
        var f = new UiFixture();
        // Headless text is 0.55 × size wide per character: at 20 px, 11 px per character.
        var wrapped = UIBuilder.Label(f.Canvas, "Info", "Bitte einen gültigen Port eingeben!").At(Vector2.Zero, new(220, 200));
        wrapped.wrap = true;
        // The first line is exactly 20 characters, 20 × 11 = 220 px, so a line that just fills the
        // box must not be broken earlier.
        Assert.Equal(["Bitte einen gültigen", "Port eingeben!"], wrapped.Lines);

        var shrunk = UIBuilder.Label(f.Canvas, "Status", "unbekanntes Gerät", 28).At(Vector2.Zero, new(187, 40));
        // At the requested 28 px a character is 15.4 px wide and the text 261.8 px, too wide for
        // 187.
        shrunk.shrinkToFit = true;
        Assert.Equal(20, shrunk.RenderedFontSize);   // 17 characters × 11 px = 187 px
        shrunk.text = "ok";
        // Shrinking does not overwrite the requested size: "ok" needs only 30.8 px and is shown at
        // 28 again.
        Assert.Equal(28, shrunk.RenderedFontSize);
    }

    [Fact]
    public void Default_text_on_a_default_panel_has_enough_contrast_even_over_a_white_scene()
    {
        // Contrast is measured between two opaque colours, so the panel is first blended with what
        // lies behind it. The bound of 4.5 is the WCAG minimum for text of normal size.
        var panelOverWhite = UITheme.Over(UITheme.Panel, Color.White);
        var buttonFace = UITheme.Button;
        Assert.True(UITheme.ContrastRatio(UITheme.Text, panelOverWhite) >= 4.5f);
        Assert.True(UITheme.ContrastRatio(UITheme.MutedText, UITheme.Over(UITheme.Panel, Color.Black)) >= 4.5f);
        Assert.True(UITheme.ContrastRatio(UITheme.Text, buttonFace) >= 4.5f);
    }
}
