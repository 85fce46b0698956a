using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Switching_one_toggle_of_a_group_on_switches_the_others_off_and_every_handler_sees_the_final_state()
    {
        var f = new UiFixture();
        var group = UIBuilder.ToggleGroup(f.Canvas, "Device");
        var usb = UIBuilder.Toggle(f.Canvas, "USB", "USB", group, isOn: true).At(Vector2.Zero, new(200, 40), new(10, 10));
        var ble = UIBuilder.Toggle(f.Canvas, "BLE", "BLE", group).At(Vector2.Zero, new(200, 40), new(10, 60));
        var seen = new List<string>();
        void Handler(string who, bool v) => seen.Add($"{who}={v} usb={usb.isOn} ble={ble.isOn}");
        usb.onValueChanged += v => Handler("usb", v);
        ble.onValueChanged += v => Handler("ble", v);

        ble.isOn = true;

        Assert.Equal(["usb=False usb=False ble=True", "ble=True usb=False ble=True"], seen);

        // The one toggle that is on cannot be switched off by a click or by code.
        seen.Clear();
        f.Frame();
        f.Click(UiFixture.CenterOf(ble));
        ble.isOn = false;
        Assert.True(ble.isOn);
        Assert.Empty(seen);

        // A click on the other one switches over, as the user expects.
        f.Click(UiFixture.CenterOf(usb));
        Assert.True(usb.isOn);
        Assert.False(ble.isOn);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_group_that_allows_switch_off_lets_the_last_toggle_go_off()
    {
        var f = new UiFixture();
        var group = UIBuilder.ToggleGroup(f.Canvas, "G", allowSwitchOff: true);
        var a = UIBuilder.Toggle(f.Canvas, "A", "A", group, isOn: true).At(Vector2.Zero, new(200, 40));
        f.Frame();
        f.Click(UiFixture.CenterOf(a));
        Assert.False(a.isOn);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Values_set_by_code_raise_the_change_events_once_per_real_change_and_not_without_notify()
    {
        var f = new UiFixture();
        var toggle = UIBuilder.Toggle(f.Canvas, "T", "T");
        var slider = UIBuilder.Slider(f.Canvas, "S", 3, 10, 6, wholeNumbers: true);
        var dropdown = UIBuilder.Dropdown(f.Canvas, "D", "a", "b", "c");
        var field = UIBuilder.InputField(f.Canvas, "F");
        var log = new List<string>();
        toggle.onValueChanged += v => log.Add($"t {v}");
        slider.onValueChanged += v => log.Add($"s {v}");
        dropdown.onValueChanged += v => log.Add($"d {v}");
        field.onValueChanged += v => log.Add($"f {v}");

        toggle.isOn = true;
        toggle.isOn = true;
        slider.value = 6;       // unchanged: no event
        slider.value = 42;      // outside the range: held at the end, and the event carries that
        slider.value = 4.4f;    // whole numbers round
        dropdown.value = 2;
        dropdown.value = 9;     // no such option: stays at the last one
        field.text = "COM3";
        toggle.SetIsOnWithoutNotify(false);
        slider.SetValueWithoutNotify(5);
        dropdown.SetValueWithoutNotify(0);
        field.SetTextWithoutNotify("");

        Assert.Equal(["t True", "s 10", "s 4", "d 2", "f COM3"], log);
        Assert.Equal((false, 5f, 0, ""), (toggle.isOn, slider.value, dropdown.value, field.text));
    }

    [Fact]
    public void Dragging_a_whole_number_slider_follows_the_pointer_in_steps_and_stops_on_release()
    {
        var f = new UiFixture();
        var slider = UIBuilder.Slider(f.Canvas, "BpM", 0, 10, 5, wholeNumbers: true).At(Vector2.Zero, new(222, 40), new(100, 100));
        var values = new List<float>();
        slider.onValueChanged += values.Add;
        f.Frame();
        // The track runs from x = 111 to x = 311 (the handle radius inside each end): 20 px per step.
        f.Pointer.PressPointer(new(111, 120));
        f.Frame();
        f.Pointer.MovePointer(new(259, 130));   // 7.4 steps
        f.Frame();
        f.Pointer.MovePointer(new(600, 130));   // beyond the end
        f.Frame();
        f.Pointer.ReleasePointer();
        f.Frame();
        f.Pointer.MovePointer(new(150, 120));
        f.Frame();

        Assert.Equal([0f, 7f, 10f], values);
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void A_button_clicks_only_when_press_and_release_land_on_it_and_nothing_covers_it()
    {
        var f = new UiFixture();
        int clicks = 0;
        var button = UIBuilder.Button(f.Canvas, "OK", "OK", () => clicks++).At(Vector2.Zero, new(160, 48), new(20, 20));
        f.Frame();
        var inside = UiFixture.CenterOf(button);

        f.Click(inside);
        Assert.Equal(1, clicks);

        f.Pointer.PressPointer(inside);
        f.Frame();
        Assert.Equal(UITheme.ButtonPressed, button.targetGraphic!.color);
        f.Pointer.MovePointer(new(600, 600));
        f.Pointer.ReleasePointer();
        f.Frame();
        Assert.Equal(1, clicks);

        button.interactable = false;
        f.Click(inside);
        Assert.Equal(1, clicks);
        button.interactable = true;

        // A panel drawn later over the button takes the pointer.
        UIBuilder.Panel(f.Canvas, "Cover").At(Vector2.Zero, new(400, 400));
        f.Click(inside);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_hidden_button_does_not_take_clicks()
    {
        var f = new UiFixture();
        int clicks = 0;
        var panel = UIBuilder.Panel(f.Canvas, "Panel").At(Vector2.Zero, new(400, 400));
        var button = UIBuilder.Button(panel.gameObject, "B", "B", () => clicks++).At(Vector2.Zero, new(100, 40));
        panel.gameObject.SetActive(false);
        f.Click(UiFixture.CenterOf(button));
        Assert.Equal(0, clicks);
        panel.gameObject.SetActive(true);
        f.Click(UiFixture.CenterOf(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Typing_into_an_integer_field_keeps_digits_and_ends_the_edit_on_enter_or_a_press_elsewhere()
    {
        var f = new UiFixture();
        var field = UIBuilder.InputField(f.Canvas, "Port", contentType: ContentType.IntegerNumber).At(Vector2.Zero, new(200, 44), new(10, 10));
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged += changes.Add;
        field.onEndEdit += ends.Add;
        f.Frame();

        f.Pointer.Type("9");   // not focused yet: ignored
        f.Frame();
        f.Click(UiFixture.CenterOf(field));
        Assert.True(field.isFocused);
        f.Pointer.Type("-12a3");
        f.Frame();
        f.Pointer.HoldKey(Key.Backspace);
        f.Frame();
        f.Pointer.ReleaseKey(Key.Backspace);
        f.Pointer.HoldKey(Key.Enter);
        f.Frame();
        f.Pointer.ReleaseKey(Key.Enter);

        Assert.Equal(["-123", "-12"], changes);
        Assert.Equal(["-12"], ends);
        Assert.False(field.isFocused);

        f.Click(UiFixture.CenterOf(field));
        f.Pointer.Type("7");
        f.Frame();
        f.Click(new(900, 600));
        Assert.Equal(["-12", "-127"], ends);
        Assert.Equal("-127", field.text);
    }

    // Each '|' is a frame; before it, '<' taps Backspace, '^' presses Ctrl+A, anything else is typed.
    [Theory]
    [InlineData("12345|<<<ab|", "12ab")]          // typed right after a burst of Backspaces: kept
    [InlineData("abc|<<<<<<xy|", "xy")]           // more Backspaces than characters
    [InlineData("abc|<d<e|", "abe")]              // Backspaces and characters interleaved in one frame
    [InlineData("abc|^|x|", "x")]                 // Ctrl+A, then a character replaces the whole text
    [InlineData("abc|^|<|", "")]                  // Ctrl+A, then Backspace clears it
    [InlineData("abc|^|<|z|", "z")]               // and the field goes on as usual
    [InlineData("abc|^x|yz|", "xyz")]             // Ctrl+A and a character in the same frame
    public void A_text_field_applies_backspaces_and_characters_in_the_order_they_were_typed(string script, string expected)
    {
        var f = new UiFixture();
        var field = UIBuilder.InputField(f.Canvas, "Name").At(Vector2.Zero, new(300, 44), new(10, 10));
        f.Frame();
        f.Click(UiFixture.CenterOf(field));
        foreach (char ch in script)
        {
            switch (ch)
            {
                case '|':
                    f.Frames(3);
                    break;
                case '<':
                    f.Pointer.TapKey(Key.Backspace);
                    break;
                case '^':
                    f.Pointer.HoldKey(Key.LeftControl);
                    f.Pointer.TapKey(Key.A);
                    f.Pointer.ReleaseKey(Key.LeftControl);
                    break;
                default:
                    f.Pointer.Type(ch.ToString());
                    break;
            }
        }
        f.Frames(3);
        Assert.Equal(expected, field.text);
        Assert.True(field.isFocused);
    }

    [Fact]
    public void Ctrl_A_selection_is_drawn_and_ends_with_the_edit()
    {
        var f = new UiFixture();
        var field = UIBuilder.InputField(f.Canvas, "Name").At(Vector2.Zero, new(300, 44), new(10, 10));
        f.Frame();
        f.Click(UiFixture.CenterOf(field));
        f.Pointer.Type("abc");
        f.Frame();
        f.Pointer.HoldKey(Key.RightControl);
        f.Pointer.TapKey(Key.A);
        f.Frame();
        Assert.True(field.allSelected);
        Assert.Contains(f.Render().Rects, r => r.Color == UITheme.Selection);
        f.Pointer.ReleaseKey(Key.RightControl);
        f.Click(new(900, 600));
        Assert.False(field.allSelected);
        Assert.Equal("abc", field.text);
    }

    [Fact]
    public void A_dropdown_opens_on_click_and_a_chosen_row_sets_the_value_and_closes_it()
    {
        var f = new UiFixture();
        var dd = UIBuilder.Dropdown(f.Canvas, "Coherence", "pf", "pa", "gold").At(Vector2.Zero, new(200, 40), new(50, 50));
        var got = new List<int>();
        dd.onValueChanged += got.Add;
        f.Frame();

        f.Click(UiFixture.CenterOf(dd));
        Assert.True(dd.IsExpanded);
        // Rows of 40 px start under the box (y = 90): the third row is at y 170..210.
        f.Click(new(100, 190));
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], got);
        Assert.Equal("gold", dd.captionText);

        f.Click(UiFixture.CenterOf(dd));
        f.Click(new(900, 600));   // outside: closes, keeps the value
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], got);
    }

    [Fact]
    public void Each_scene_load_gets_its_own_event_system_and_its_buttons_answer()
    {
        var f = new UiFixture();
        int clicks = 0;
        f.Host.Scenes.Register("Main", host =>
        {
            var canvas = UIBuilder.Canvas(host);
            UIBuilder.Button(canvas, "Go", "Go", () => clicks++).At(Vector2.Zero, new(100, 40));
        });
        f.Host.Scenes.LoadNow("Main");
        var first = EventSystem.For(f.Host);
        f.Host.Scenes.LoadNow("Main");
        Assert.NotSame(first, EventSystem.For(f.Host));
        f.Click(new(50, 20));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_resting_pointer_finds_a_panel_that_opens_under_it_within_a_few_frames_and_loses_a_hidden_one_at_once()
    {
        var f = new UiFixture();
        var below = UIBuilder.Button(f.Canvas, "Below", "Below", () => { }).At(Vector2.Zero, new(200, 60), new(100, 100));
        var above = UIBuilder.Button(f.Canvas, "Above", "Above", () => { }).At(Vector2.Zero, new(200, 60), new(100, 100));
        above.gameObject.SetActive(false);
        var es = EventSystem.For(f.Host)!;
        bool Hits(GameObject go) => es.HitObject == go || es.HitObject?.Parent == go;
        f.Pointer.MovePointer(new(150, 130));
        f.Frame();
        Assert.True(Hits(below.gameObject), $"hit {es.HitObject?.name}");

        above.gameObject.SetActive(true);
        f.Frames(EventSystem.IdleRetestFrames);
        Assert.True(Hits(above.gameObject), $"hit {es.HitObject?.name}");

        above.gameObject.SetActive(false);
        f.Frame();
        Assert.True(Hits(below.gameObject), $"hit {es.HitObject?.name}");

        // A press is never answered from the resting search: it goes to what is under it now.
        int clicks = 0;
        above.onClick += () => clicks++;
        above.gameObject.SetActive(true);
        f.Click(new(150, 130));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hit_test_finds_the_last_drawn_target_under_the_point_among_active_enabled_targets_only()
    {
        var f = new UiFixture();
        var back = UIBuilder.Panel(f.Canvas, "Back").At(Vector2.Zero, new(400, 400));
        var inner = UIBuilder.Panel(back.gameObject, "Inner").At(Vector2.Zero, new(100, 100), new(50, 50));
        var innerChild = UIBuilder.Panel(inner.gameObject, "InnerChild").At(Vector2.Zero, new(20, 20), new(10, 10));
        var front = UIBuilder.Panel(f.Canvas, "Front").At(Vector2.Zero, new(60, 60), new(300, 300));
        var label = UIBuilder.Label(f.Canvas, "Label", "text").At(Vector2.Zero, new(400, 400));
        var es = EventSystem.For(f.Host) ?? UIBuilder.EnsureEventSystem(f.Host);
        Vector2 onBack = new(20, 20), onInner = new(120, 120), onInnerChild = new(70, 70), onFront = new(320, 320), outside = new(900, 600);

        (string Case, Action Change, Vector2 Point, Component? Expected)[] cases =
        [
            ("the window's corner is empty", () => { }, outside, null),
            ("a parent alone", () => { }, onBack, back),
            ("a child over its parent", () => { }, onInner, inner),
            ("a grandchild over both", () => { }, onInnerChild, innerChild),
            ("a later sibling over an earlier subtree", () => { }, onFront, front),
            ("a graphic that is no raycast target lets the pointer through", () => { }, onBack, back),
            ("a disabled graphic lets the pointer through", () => innerChild.enabled = false, onInnerChild, inner),
            ("a hidden parent hides its whole subtree", () => inner.gameObject.SetActive(false), onInnerChild, back),
            ("shown again", () => { inner.gameObject.SetActive(true); innerChild.enabled = true; }, onInnerChild, innerChild),
            ("no longer a raycast target", () => front.raycastTarget = false, onFront, back),
            ("a target moved away", () => { front.raycastTarget = true; front.rectTransform.anchoredPosition = new(600, 300); }, onFront, back),
            ("a destroyed object", () => f.Host.Destroy(inner.gameObject), onInner, back),
            ("reparented under a later object, drawn after it", () =>
            {
                front.rectTransform.anchoredPosition = new(300, 300);
                back.gameObject.SetParent(front.gameObject);
            }, onFront, back),
            ("an object made under the point", () => UIBuilder.Panel(f.Canvas, "New").At(Vector2.Zero, new(50, 50), new(600, 300)), new(620, 320), null),
        ];
        foreach (var (name, change, point, expected) in cases)
        {
            change();
            var hit = es.HitTest(point);
            var expectedObject = expected?.gameObject ?? (name.StartsWith("an object made", StringComparison.Ordinal) ? f.Host.Scenes.Find("New") : null);
            Assert.True(hit == expectedObject, $"{name}: hit {hit?.name ?? "nothing"}, expected {expectedObject?.name ?? "nothing"}");
        }
        Assert.False(label.IsRaycastTarget);
    }

    // A target that answers hit tests with its own rectangle, not its layout's.
    private sealed class OffsetTarget : Graphic, IRaycastTarget
    {
        Rect IRaycastTarget.rect => new(rect.X + 500, rect.Y, rect.Width, rect.Height);
    }

    [Fact]
    public void Hit_test_asks_a_target_with_its_own_rectangle_for_that_one()
    {
        var f = new UiFixture();
        var target = UIBuilder.Object(f.Canvas, "Target").AddComponent<OffsetTarget>().At(Vector2.Zero, new(100, 100));
        var plain = UIBuilder.Panel(target.gameObject, "Plain").At(Vector2.Zero, new(50, 50), new(10, 10));
        var es = UIBuilder.EnsureEventSystem(f.Host);
        Assert.Null(es.HitTest(new(80, 80))); // inside the layout only
        Assert.Same(target.gameObject, es.HitTest(new(580, 80)));
        Assert.Same(plain.gameObject, es.HitTest(new(20, 20)));
    }
}
