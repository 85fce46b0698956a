using Resonanz.Engine.Backend;
using StbImageSharp;
using Xunit.Abstractions;

namespace Resonanz.Engine.MonoGame.Tests;

/// <summary>
/// The real window, in a child process (MonoGame's SDL and OpenAL state is process-wide, so each
/// window gets a process of its own). Needs a display: CI starts Xvfb and sets DISPLAY,
/// SDL_VIDEODRIVER=x11 and ALSOFT_DRIVERS=null; without one the picture tests are reported as skipped.
/// </summary>
public sealed class WindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Screenshot_shows_gradient_lit_ball_painter_order_line_and_text()
    {
        var dir = Directory.CreateTempSubdirectory("resonanz-window-");
        var png = Path.Combine(dir.FullName, "probe.png");
        var result = WindowProbe.Run(png, frames: 12);
        output.WriteLine(result.StdOut);
        DisplayRequirement.AssertWindowOpened(result.ExitCode, result.StdErr);
        Assert.True(result.ExitCode == 0, $"probe exit {result.ExitCode}: {result.StdErr}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((ProbeScene.Width, ProbeScene.Height), (image.Width, image.Height));
        (int R, int G, int B) At(float x, float y)
        {
            int i = ((int)y * image.Width + (int)x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        static (int, int, int) Bytes(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
        static int Luma((int R, int G, int B) p) => (p.R * 3 + p.G * 6 + p.B) / 10;
        void Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance, string what) =>
            Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
                $"{what}: expected about {expected}, got {actual}");

        // Gradient: top row near the top colour, bottom row near the bottom colour.
        Near(Bytes(ProbeScene.Top), At(780, 1), 4, "gradient top");
        Near(Bytes(ProbeScene.Bottom), At(780, ProbeScene.Height - 1), 4, "gradient bottom");

        // Lit ball: amber-ish everywhere, bright towards the light (upper left), dark on the far side.
        var c = ProbeScene.BallCenter;
        var lit = At(c.X - 50, c.Y - 60);
        var shade = At(c.X + 80, c.Y + 90);
        Assert.True(lit.R > lit.B + 60 && shade.R > shade.B, $"ball is not amber: lit {lit}, shade {shade}");
        Assert.True(Luma(lit) > Luma(shade) + 80, $"no lighting: lit {lit}, shade {shade}");
        // Smooth shading: neighbouring pixels across the ball differ only a little.
        for (float x = c.X - 100; x < c.X + 100; x += 2)
        {
            Assert.True(Math.Abs(Luma(At(x, c.Y)) - Luma(At(x + 1, c.Y))) < 12, $"shading step at x={x}");
        }

        // The panel is drawn after the ball and covers it.
        Near(Bytes(ProbeScene.PanelColor), At(ProbeScene.Panel.X + 10, ProbeScene.Panel.Center.Y), 2, "panel over ball");

        // Thick line: line colour on its centre, background 8 px away, a soft edge between.
        Near(Bytes(ProbeScene.LineColor), At(120, ProbeScene.LineY), 3, "polyline centre");
        Near(Bytes(ProbeScene.LineColor), At(120, ProbeScene.LineY + ProbeScene.LineThickness / 2 - 1.5f), 3, "polyline width");
        Assert.NotEqual(At(120, ProbeScene.LineY), At(120, ProbeScene.LineY + ProbeScene.LineThickness));

        // Text: white antialiased strokes in the text line — both full white and partly covered pixels.
        int full = 0, partial = 0;
        var background = Luma(At(ProbeScene.TextPosition.X + 400, ProbeScene.TextPosition.Y + 5));
        for (int y = (int)ProbeScene.TextPosition.Y; y < ProbeScene.TextPosition.Y + 40; y++)
        {
            for (int x = (int)ProbeScene.TextPosition.X; x < 420; x++)
            {
                int l = Luma(At(x, y));
                if (l > 240)
                {
                    full++;
                }
                else if (l > background + 40)
                {
                    partial++;
                }
            }
        }
        Assert.True(full > 300 && partial > 150, $"text pixels: {full} full, {partial} partial");

        // The glyph quad: yellow pixels around its place, none beyond it.
        int yellow = 0;
        for (int y = 60; y < 200; y++)
        {
            for (int x = 580; x < 720; x++)
            {
                var p = At(x, y);
                if (p.R > 180 && p.G > 180 && p.B < 120)
                {
                    yellow++;
                }
            }
        }
        Assert.True(yellow > 500, $"glyph pixels: {yellow}");
    }

    [DisplayFact]
    public void The_first_frame_fills_the_whole_picture()
    {
        // The window's own surface may still have the default size in the first frame; the
        // picture must not show it (it did: the scene in one corner, black elsewhere).
        var png = RenderProbe("first.png", frames: 1, size: "1100x700");

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((1100, 700), (image.Width, image.Height));
        foreach (var (x, y) in new[] { (2, 2), (1097, 2), (2, 697), (1097, 697) })
        {
            int i = (y * image.Width + x) * 3;
            Assert.True(image.Data[i] + image.Data[i + 1] + image.Data[i + 2] > 30, $"({x}, {y}) is black");
        }
    }

    [DisplayFact]
    public void Portrait_window_renders_at_its_own_size()
    {
        var png = RenderProbe("portrait.png", frames: 4, size: "480x700");
        var info = ImageInfo.FromStream(File.OpenRead(png));
        Assert.NotNull(info);
        Assert.Equal((480, 700), (info.Value.Width, info.Value.Height));
    }

    [Fact]
    public void Without_a_display_the_runner_refuses_with_one_line_and_an_exit_code()
    {
        var dir = Directory.CreateTempSubdirectory("resonanz-window-");
        var png = Path.Combine(dir.FullName, "never.png");
        var result = WindowProbe.Run(png, frames: 2, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(MonoGameRunner.NoDisplayExitCode, result.ExitCode);
        Assert.Equal(MonoGameRunner.NoDisplayMessage, result.StdErr.Trim());
        Assert.False(File.Exists(png));
    }

    [Fact]
    public void An_unreachable_display_is_refused_like_a_missing_one()
    {
        // A display number nobody serves: SDL cannot connect, and must not fall back to offscreen drawing.
        var dir = Directory.CreateTempSubdirectory("resonanz-window-");
        var png = Path.Combine(dir.FullName, "never.png");
        var result = WindowProbe.Run(png, frames: 2, new Dictionary<string, string?> { ["DISPLAY"] = ":9731", ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null });

        Assert.Equal(MonoGameRunner.NoDisplayExitCode, result.ExitCode);
        Assert.StartsWith("Resonanz: cannot open a window:", result.StdErr.Trim());
        Assert.Single(result.StdErr.Trim().Split('\n'));
        Assert.False(File.Exists(png));
    }

    // The probe scene in a window of its own; the path of the picture it saved.
    private static string RenderProbe(string name, int frames, string size)
    {
        var png = Path.Combine(Directory.CreateTempSubdirectory("resonanz-window-").FullName, name);
        var result = WindowProbe.Run(png, frames, size: size);
        DisplayRequirement.AssertWindowOpened(result.ExitCode, result.StdErr);
        Assert.True(result.ExitCode == 0, $"probe exit {result.ExitCode}: {result.StdErr}");
        return png;
    }
}
