using System.Globalization;
using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.Engine.MonoGame.Tests;

/// <summary>
/// The window the input tests drive with xdotool: a slider and a button on the engine's own UI,
/// and one line on stdout for everything that happens to them ("slider 7", "hover on held",
/// "click", "key Space") and to the window ("size 800x600"). "ready" comes once the first frames
/// are drawn; the engine's screen keys work (F11 full screen); Escape ends it.
/// </summary>
internal static class InputProbe
{
    public const string Title = "Resonanz input probe";
    public const int Width = 800, Height = 600;

    /// <summary>The slider's track runs from x = 111 to x = 611 at y = 120: 50 px per step of 0..10.</summary>
    public static readonly Vector2 SliderStart = new(111, 120), SliderEnd = new(611, 120);

    public static readonly Rect ButtonRect = new(300, 300, 200, 60);

    public static Host Build(IBackend backend, TextWriter output)
    {
        var host = new Host(backend, TimeProvider.System) { ClearColor = Color.FromHex("0B1634") };
        var canvas = UIBuilder.Canvas(host);
        var slider = UIBuilder.Slider(canvas, "Slider", 0, 10, 5, wholeNumbers: true).At(Vector2.Zero, new(522, 40), new(100, 100));
        slider.onValueChanged += v => output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"slider {v}"));
        var button = UIBuilder.Button(canvas, "Button", "Button", () => output.WriteLine("click"))
            .At(Vector2.Zero, new(ButtonRect.Width, ButtonRect.Height), new(ButtonRect.X, ButtonRect.Y));
        canvas.AddComponent(new Reporter { button = button, output = output });
        return host;
    }

    private sealed class Reporter : Component
    {
        public Button button = null!;
        public TextWriter output = null!;
        private bool inside;
        private int frames;
        private (int, int) size;

        public override void Update()
        {
            if (++frames == 10)
            {
                output.WriteLine("ready");
            }
            var window = Host.Window;
            if ((window.Width, window.Height) != size)
            {
                size = (window.Width, window.Height);
                output.WriteLine($"size {window.Width}x{window.Height}");
            }
            if (button.IsPointerInside != inside)
            {
                inside = button.IsPointerInside;
                output.WriteLine(inside ? Host.Input.PointerHeld ? "hover on held" : "hover on" : "hover off");
            }
            foreach (var key in (ReadOnlySpan<Key>)[Key.Space, Key.A])
            {
                if (Host.Input.GetKeyDown(key))
                {
                    output.WriteLine($"key {key}");
                }
            }
            if (Host.Input.GetKeyDown(Key.Escape))
            {
                output.WriteLine("key Escape");
                Host.Window.Quit();
            }
        }
    }
}
