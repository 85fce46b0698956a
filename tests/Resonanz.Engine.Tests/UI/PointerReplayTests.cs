using System.Numerics;
using Resonanz.Engine.UI;

namespace Resonanz.Engine.Tests.UI;

/// <summary>
/// The pointer as the window delivers it: several events between two frames (a quick click, a
/// fast drag, a tap) reach the controls in order and none is lost.
/// </summary>
public class PointerReplayTests
{
    [Fact]
    public void Presses_and_releases_between_two_frames_click_a_button_once_each()
    {
        var f = new UiFixture();
        int clicks = 0;
        var button = UIBuilder.Button(f.Canvas, "OK", "OK", () => clicks++).At(Vector2.Zero, new(160, 48), new(20, 20));
        f.Frame();
        var inside = UiFixture.CenterOf(button);

        f.Pointer.Tap(inside);
        f.Frames(2);
        Assert.Equal(1, clicks);

        // A double click between two frames, then a press and release on the same spot scripted
        // the long way: three clicks more, each in its own pair of frames.
        f.Pointer.Tap(inside);
        f.Pointer.Tap(inside);
        f.Pointer.PressPointer(inside);
        f.Pointer.ReleasePointer();
        f.Frame();
        Assert.Equal(1, clicks);
        f.Frames(6);
        Assert.Equal(4, clicks);

        // A tap beside it clicks nothing.
        f.Pointer.Tap(new(400, 400));
        f.Frames(3);
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void A_drag_and_release_between_two_frames_leave_the_slider_where_the_button_came_up()
    {
        var f = new UiFixture();
        // The track runs from x = 111 to x = 311: 20 px per step of 0..10.
        var slider = UIBuilder.Slider(f.Canvas, "BpM", 0, 10, 5, wholeNumbers: true).At(Vector2.Zero, new(222, 40), new(100, 100));
        var values = new List<float>();
        slider.onValueChanged += values.Add;
        f.Frame();

        f.Pointer.PressPointer(new(211, 120));
        f.Pointer.MovePointer(new(240, 120));
        f.Pointer.MovePointer(new(251, 125));
        f.Pointer.ReleasePointer();
        f.Frames(3);

        Assert.Equal([7f], values);
        Assert.Null(EventSystem.For(f.Host)!.PressedControl);
    }

    [Fact]
    public void A_button_passed_over_while_the_pointer_is_held_lights_up_and_a_release_on_it_clicks_nothing()
    {
        var f = new UiFixture();
        int clicks = 0;
        var button = UIBuilder.Button(f.Canvas, "OK", "OK", () => clicks++).At(Vector2.Zero, new(160, 48), new(300, 20));
        f.Frame();

        f.Pointer.PressPointer(new(40, 40));
        f.Frame();
        f.Pointer.MovePointer(UiFixture.CenterOf(button));
        f.Frame();
        Assert.Equal(UITheme.ButtonHover, button.targetGraphic!.color);
        f.Pointer.MovePointer(new(40, 200));
        f.Frame();
        Assert.Equal(UITheme.Button, button.targetGraphic.color);

        f.Pointer.MovePointer(UiFixture.CenterOf(button));
        f.Pointer.ReleasePointer();
        f.Frames(2);
        Assert.Equal(0, clicks);
    }
}
