using System.Numerics;
using Resonanz.App.Display;
using Resonanz.App.Pacer;
using Resonanz.App.Session;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;
using Resonanz.Engine.World;
using AppMain = Resonanz.App.Session.Main;

namespace Resonanz.App.Tests.LiveSession;

/// <summary>
/// The live scene as a user sees it: at each level the panels of the level sit between the button
/// bars, inside the window, apart from each other, and clear of the fully inhaled ball.
/// </summary>
public sealed class MainLayoutTests
{
    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (900, 500), (1280, 720), (1920, 1080), (720, 1280) })
        {
            for (int level = 1; level <= 4; level++)
            {
                data.Add(w, h, level);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Level_panels_sit_between_the_bars_apart_and_clear_of_the_ball(int width, int height, int level)
    {
        using var h = new SessionHarness(width: width, height: height);
        h.Press("DemoHigh");
        for (int i = 1; i < level; i++)
        {
            h.Press("Forward");
        }
        // A few seconds: the status text arrives and the layout has settled.
        h.Seconds(3);
        Assert.Equal(level, h.Main.Levels.aktLevel);

        var levelObject = new[] { h.Main.stage.LevelStart, h.Main.stage.LevelBasis, h.Main.stage.LevelSilver, h.Main.stage.LevelGold }[level - 1]!;
        var area = new Rect(0, MainSceneBuilder.BarHeight, width, height - 2 * MainSceneBuilder.BarHeight);
        var ball = BallOnScreen(h);
        string at = $"at {width}x{height}, level {level}";

        Assert.True(Inside(ball.Box, area), $"ball {ball.Box} leaves the level area {at}");
        var panels = levelObject.Children
            .Where(c => c.activeInHierarchy && c.GetComponent<RectTransform>() is not null)
            .Select(c => (c.name, Rect: c.GetComponent<RectTransform>()!.rect))
            .Where(p => p.Rect.Width > 0 && p.Rect.Height > 0)
            .ToList();
        Assert.NotEmpty(panels);
        foreach (var (name, r) in panels)
        {
            Assert.True(Inside(r, area), $"{name} {r} is not between the bars {at}");
            Assert.False(CircleTouches(ball.Centre, ball.Radius, r), $"{name} {r} covers the ball {ball.Box} {at}");
        }
        for (int i = 0; i < panels.Count; i++)
        {
            for (int j = i + 1; j < panels.Count; j++)
            {
                Assert.False(DisplayLayout.Overlaps(panels[i].Rect, panels[j].Rect),
                    $"{panels[i].name} {panels[i].Rect} overlaps {panels[j].name} {panels[j].Rect} {at}");
            }
        }

        if (level == 1)
        {
            var status = levelObject.Find("Status")!.GetComponent<Label>()!;
            Assert.False(string.IsNullOrEmpty(status.text));
            Assert.True(status.RenderedFontSize >= 28, $"status {status.RenderedFontSize} px {at}");
            Assert.True(status.rectTransform.rect.Height >= 28, $"status row {status.rectTransform.rect} {at}");
        }
    }

    public static TheoryData<int, int, string> Sizes()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (900, 500), (1280, 720), (1920, 1080), (720, 1280) })
        {
            data.Add(w, h, "de");
            data.Add(w, h, "en");
        }
        return data;
    }

    // Every text of the bars, the hint line and the level's panels shows whole, at every level.
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Texts_of_the_live_screen_fit_their_boxes_at_every_level(int width, int height, string language)
    {
        using var h = new SessionHarness(language: language, width: width, height: height);
        h.Press("DemoHigh");
        for (int level = 1; level <= 4; level++)
        {
            h.Seconds(2);
            string at = $"at {width}x{height} in {language}, level {level}";
            TextFit.AssertAllFit(h.Main.panelConnected!, at);
            TextFit.AssertAllFit(h.Host.Scenes.Find("Canvas")!.Find("Levels")!, at);
            var hint = h.Main.panelConnected!.Find("HintBand")!;
            Assert.False(string.IsNullOrEmpty(hint.Find("Hint")!.GetComponent<Label>()!.text), at);
            h.Press("Forward");
        }
    }

    // While no sensor is connected the ball keeps above the panel, also when the panel grew by the
    // report of the session that just ended; the panel's texts show whole.
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Disconnected_screen_keeps_the_ball_clear_of_the_panel(int width, int height, string language)
    {
        using var h = new SessionHarness(language: language, width: width, height: height);
        var panel = h.Main.panelDisconnected!;
        for (int round = 0; round < 2; round++)
        {
            h.Frames(3);
            string at = $"at {width}x{height} in {language}" + (round == 1 ? " with a report" : "");
            var ball = BallOnScreen(h);
            var box = panel.GetComponent<RectTransform>()!.rect;
            Assert.True(Inside(box, new Rect(0, 0, width, height)), $"panel {box} {at}");
            Assert.True(ball.Box.Y >= 0 && ball.Box.Bottom <= box.Y, $"ball {ball.Box} reaches the panel {box} {at}");
            TextFit.AssertAllFit(panel, at);
            // A short session: its report takes the hint's place.
            h.Press("DemoHigh");
            h.Seconds(5);
            h.Press("Disconnect");
        }
        Assert.True(panel.Find("Report")!.activeSelf);
    }

    [Theory]
    [InlineData(900, 500)]
    [InlineData(720, 1280)]
    public void Disconnected_sky_draws_no_star_in_the_ball_or_behind_the_panel(int width, int height)
    {
        using var h = new SessionHarness(width: width, height: height);
        h.Frames(3);
        var sky = h.Main.panelDisconnected!.Find("Sky")!.GetComponent<App.Shell.DuskSky>()!;
        var ball = BallOnScreen(h);
        var panel = h.Main.panelDisconnected.GetComponent<RectTransform>()!.rect;
        var shown = sky.StarPositions(new Vector2(width, height)).Where(sky.IsClear).ToList();
        Assert.NotEmpty(shown);
        foreach (var star in shown)
        {
            Assert.False(Vector2.Distance(star, ball.Centre) < ball.Radius, $"star {star} in the ball {ball.Box}");
            Assert.False(star.X >= panel.X && star.X <= panel.Right && star.Y >= panel.Y && star.Y <= panel.Bottom, $"star {star} behind the panel {panel}");
        }
        Assert.True(sky.StarPositions(new Vector2(width, height)).Count() > shown.Count, "no star was kept clear");
    }

    [Fact]
    public void Turning_the_window_refits_the_ball_into_the_portrait_area()
    {
        using var h = new SessionHarness();
        h.Press("DemoHigh");
        h.Press("Forward");
        h.Press("Forward");
        h.Frames(10);
        h.Backend.Resize(720, 1280);
        h.Frames(2);

        var ball = BallOnScreen(h);
        var bottomBandTop = DisplayLayout.Columns(720, 1280 - 2 * MainSceneBuilder.BarHeight).Left.Y + MainSceneBuilder.BarHeight;
        Assert.True(ball.Box.Bottom < bottomBandTop, $"ball {ball.Box} reaches into the chart band at {bottomBandTop}");
        Assert.True(ball.Box.Y > MainSceneBuilder.BarHeight, $"ball {ball.Box} under the top bar");
        Assert.InRange(ball.Centre.X, 359, 361);
    }

    // The fully inhaled ball projected through the scene's camera: centre and radius in window pixels.
    private static (Vector2 Centre, float Radius, Rect Box) BallOnScreen(SessionHarness h)
    {
        var camera = h.Host.Scenes.Find("Main Camera")!.GetComponent<Camera>()!;
        var mover = h.Main.stage.Kugel!.GetComponent<BallMover>()!;
        var cam = camera.ToCamera3D();
        var clip = Vector4.Transform(new Vector4(mover.transform.position, 1), cam.View * cam.Projection);
        float w = h.Host.Window.Width, hgt = h.Host.Window.Height;
        var centre = new Vector2((clip.X / clip.W + 1) / 2 * w, (1 - clip.Y / clip.W) / 2 * hgt);
        float worldRadius = MathF.Max(mover.orgScale.X, mover.orgScale.Y) * (BallMover.SIZE_MIN + BallMover.SIZE_VAR);
        float radius = worldRadius / (clip.W * MathF.Tan(camera.fieldOfView * MathF.PI / 360f)) * hgt / 2;
        return (centre, radius, new Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius));
    }

    private static bool Inside(Rect r, Rect outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.Right <= outer.Right + 0.5f && r.Bottom <= outer.Bottom + 0.5f;

    private static bool CircleTouches(Vector2 c, float radius, Rect r)
    {
        float dx = c.X - Math.Clamp(c.X, r.X, r.Right), dy = c.Y - Math.Clamp(c.Y, r.Y, r.Bottom);
        return dx * dx + dy * dy < radius * radius;
    }
}
