/*
 * Drives the keyboard shortcuts and the hover hints through a headless UI and checks the visible
 * outcome. A test builds a UiFixture of its own, lays out a few controls, scripts keys or pointer
 * moves and then steps frames, because input and timers only take effect while the host steps.
 * Results are read from panel states, from counters and logs filled by callbacks, from the tooltip
 * and from the recorded texts. A frame lasts 1/60 s, so the frame counts in the hint tests are
 * also waiting times.
 */
using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.Engine.Tests.UI;

public class KeyboardAndHintTests
{
    /// <summary>
    /// Steps two frames after scripting the tap, so that the press and the release have both been
    /// handled before the caller asserts.
    /// </summary>
    private static void Tap(UiFixture f, Key key)
    {
        f.Pointer.TapKey(key);
        f.Frames(2);
    }

    [Fact]
    public void Escape_leaves_a_text_field_then_closes_open_panels_top_most_first_then_goes_back()
    {
        var f = new UiFixture();
        var keys = KeyboardShortcuts.For(f.Host);
        var log = new List<string>();
        // Going back writes to the same log as the upper panel, so the log shows the order in
        // which the two happened.
        keys.back = () => log.Add("back");
        var lower = UIBuilder.Panel(f.Canvas, "Lower");
        lower.gameObject.AddComponent<Dismissable>();
        var upper = UIBuilder.Panel(f.Canvas, "Upper");
        // This panel has its own dismiss action, which has to hide the panel itself; left active
        // it would still be top-most and the lower one would not get its turn. The lower panel has
        // no action and is hidden by default.
        upper.gameObject.AddComponent(new Dismissable { dismiss = () => { log.Add("upper closes"); upper.gameObject.SetActive(false); } });
        var field = UIBuilder.InputField(upper.gameObject, "Name").At(Vector2.Zero, new(200, 40), new(10, 10));
        var dropdown = UIBuilder.Dropdown(f.Canvas, "Choice", "a", "b").At(Vector2.Zero, new(200, 40), new(300, 10));
        f.Frame();
        // The click gives the field the keyboard, so the first Escape is used up by leaving the
        // field and the panel around it stays open.
        f.Click(UiFixture.CenterOf(field));
        Assert.True(field.isFocused);

        Tap(f, Key.Escape);
        Assert.False(field.isFocused);
        Assert.True(upper.gameObject.activeSelf);

        // An open option list is the top-most panel: made last, drawn last.
        dropdown.Show();
        Tap(f, Key.Escape);
        Assert.False(dropdown.IsExpanded);
        Assert.True(upper.gameObject.activeSelf);

        // The first of these closes the upper panel, the second the lower. The log still has one
        // entry, as the lower panel logs nothing and "back" must wait until no panel is open.
        Tap(f, Key.Escape);
        Tap(f, Key.Escape);
        Assert.False(lower.gameObject.activeSelf);
        Assert.Equal(["upper closes"], log);
        Tap(f, Key.Escape);
        Assert.Equal(["upper closes", "back"], log);
    }

    [Fact]
    public void A_bound_key_acts_once_per_tap_but_not_while_a_panel_is_open_or_a_field_has_the_keyboard()
    {
        var f = new UiFixture();
        int plays = 0;
        KeyboardShortcuts.For(f.Host).Bind(Key.Space, () => plays++);
        var panel = UIBuilder.Panel(f.Canvas, "Panel");
        panel.gameObject.AddComponent<Dismissable>();
        // An inactive dismissable panel does not count as open, so the key works in the first half
        // of the test.
        panel.gameObject.SetActive(false);
        var field = UIBuilder.InputField(f.Canvas, "Name").At(Vector2.Zero, new(200, 40), new(10, 10));
        f.Frame();

        // Two taps between two frames are two presses.
        f.Pointer.TapKey(Key.Space);
        f.Pointer.TapKey(Key.Space);
        f.Frames(5);
        Assert.Equal(2, plays);
        // Holding the key for ten frames is one press: the count goes from 2 to 3, not to 12.
        f.Pointer.HoldKey(Key.Space);
        f.Frames(10);
        f.Pointer.ReleaseKey(Key.Space);
        f.Frame();
        Assert.Equal(3, plays);

        // The panel is hidden again before the field is clicked, so each of the two taps meets
        // just one obstacle. Neither may raise the count above 3.
        panel.gameObject.SetActive(true);
        Tap(f, Key.Space);
        panel.gameObject.SetActive(false);
        f.Click(UiFixture.CenterOf(field));
        Tap(f, Key.Space);
        Assert.Equal(3, plays);
    }

    [Theory]
    [InlineData(new[] { Key.F11 }, 1)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, 1)]
    [InlineData(new[] { Key.RightAlt, Key.Enter }, 1)]
    [InlineData(new[] { Key.Enter }, 0)]
    [InlineData(new[] { Key.LeftControl, Key.Enter }, 0)]
    public void F11_and_alt_enter_switch_full_screen_on_any_screen(Key[] chord, int toggles)
    {
        var f = new UiFixture();
        f.Frame();
        // The keys go down in the order given, so the modifier is already held when Enter arrives.
        // They stay down for three frames, during which the mode may switch only once.
        foreach (var k in chord)
        {
            f.Pointer.HoldKey(k);
        }
        f.Frames(3);
        foreach (var k in chord)
        {
            f.Pointer.ReleaseKey(k);
        }
        f.Frame();
        Assert.Equal(toggles, f.Headless.FullScreenToggles);
        Assert.Equal(toggles == 1, f.Headless.FullScreen);
    }

    [Fact]
    public void A_hover_hint_shows_after_half_a_second_in_the_current_language_says_what_the_shown_icon_does_and_is_drawn_last()
    {
        var f = new UiFixture();
        f.Host.Localization.AddText("de", "hint.pause", "Pause");
        f.Host.Localization.AddText("en", "hint.pause", "Pause");
        f.Host.Localization.AddText("de", "hint.resume", "Weiter");
        f.Host.Localization.AddText("en", "hint.resume", "Resume");
        f.Host.Localization.SetLanguage("en");
        var button = UIBuilder.Button(f.Canvas, "Pause", "").At(Vector2.Zero, new(40, 40), new(100, 100));
        // Both icons sit on the same button and carry their own hint; the one that is active
        // decides the text.
        var pauseIcon = UIBuilder.Label(button.gameObject, "Pause", "‖");
        pauseIcon.gameObject.AddComponent(new HoverHint { key = "hint.pause" });
        var resumeIcon = UIBuilder.Label(button.gameObject, "Resume", "▶");
        resumeIcon.gameObject.AddComponent(new HoverHint { key = "hint.resume" });
        resumeIcon.gameObject.SetActive(false);
        // A panel made after the button lies over it in drawing order, but not under the pointer.
        var later = UIBuilder.Panel(f.Canvas, "Later").At(Vector2.Zero, new(300, 300), new(200, 0));
        UIBuilder.Label(later.gameObject, "Caption", "drawn after the button");
        var tooltip = f.Host.Scenes.Roots[0].GetComponent<Tooltip>()!;
        f.Frame();

        f.Pointer.MovePointer(UiFixture.CenterOf(button));
        // 20 frames are 0.33 s, still short of the half second; the 15 after them make 0.58 s,
        // which is past it.
        f.Frames(20);
        Assert.Null(tooltip.Shown);
        f.Frames(15);
        Assert.Equal("Pause", tooltip.Text);
        var texts = f.Render().Texts;
        // What is drawn last lies on top, so the hint must follow even the caption of the panel
        // made after the button.
        Assert.Equal("Pause", texts[^1].Text);
        Assert.Equal(Tooltip.TextSize, texts[^1].Size);

        // The hint reads "Pause" in both languages, so the effect of the switch shows in "Weiter"
        // further down.
        f.Host.Localization.SetLanguage("de");
        Assert.Equal("Pause", tooltip.Text);

        // A press hides it; after the click the other icon is shown and the hint follows it.
        f.Pointer.PressPointer(UiFixture.CenterOf(button));
        f.Frame();
        Assert.Null(tooltip.Shown);
        pauseIcon.gameObject.SetActive(false);
        resumeIcon.gameObject.SetActive(true);
        f.Pointer.ReleasePointer();
        // 40 frames are 0.67 s: enough to handle the release and wait out the full delay again.
        f.Frames(40);
        Assert.Equal("Weiter", tooltip.Text);

        f.Pointer.MovePointer(new(600, 600));
        f.Frame();
        Assert.Null(tooltip.Shown);
        Assert.DoesNotContain(f.Render().Texts, t => t.Text == "Weiter");
    }

    [Theory]
    [InlineData(100, 100, false, false)]
    [InlineData(1270, 100, true, false)]   // at the right edge: moved left, inside the window
    [InlineData(100, 715, false, true)]    // at the bottom: above the pointer
    public void A_hint_box_stays_inside_the_window(float x, float y, bool shiftedLeft, bool above)
    {
        var f = new UiFixture();
        // The button fills the window, so the pointer is over it in each of the cases.
        var button = UIBuilder.Button(f.Canvas, "B", "").At(Vector2.Zero, new(1280, 720));
        button.gameObject.AddComponent(new HoverHint { key = "a rather long hint text" });
        var tooltip = f.Host.Scenes.Roots[0].GetComponent<Tooltip>()!;
        f.Pointer.MovePointer(new(x, y));
        f.Frames(40);
        Assert.NotNull(tooltip.Shown);

        var box = tooltip.BoxFor(f.Recorder.MeasureText(tooltip.Text, Tooltip.TextSize));
        Assert.True(box.X >= 0 && box.Y >= 0 && box.Right <= 1280 && box.Bottom <= 720, $"box {box}");
        // At x = 1270 only 10 px are left to the right of the pointer, so the box must start left
        // of it. At y = 715 only 5 px are left below, so the box must end above it.
        Assert.Equal(shiftedLeft, box.X < x);
        Assert.Equal(above, box.Bottom < y);
    }
}
