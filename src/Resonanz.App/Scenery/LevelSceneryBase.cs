using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Scenery;

/// <summary>
/// A level's backdrop drawn behind the 3D world and the charts. The static geometry (sky bands,
/// hills) is laid out into arrays when the window size changes; a frame only moves the few slow
/// shapes (clouds, the sun) inside arrays of fixed length, so drawing allocates nothing.
/// </summary>
public abstract class LevelSceneryBase : Component
{
    private Vector2 builtFor = new(-1, -1);

    public override DrawLayer Layer => DrawLayer.Background;

    /// <summary>Window size the geometry was last laid out for.</summary>
    public Vector2 LayoutSize => builtFor;

    /// <summary>How many times the geometry was laid out (a new window size each time).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Height of the horizon as a fraction of the window height (0 top, 1 bottom).</summary>
    public const float HorizonFraction = 0.64f;

    public sealed override void Draw(IRenderer r)
    {
        var size = r.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }
        if (size != builtFor)
        {
            builtFor = size;
            LayoutCount++;
            Layout(size);
        }
        Paint(r, size, Host.Clock.Time);
    }

    /// <summary>Lays out the fixed geometry for a window of <paramref name="size"/> pixels.</summary>
    protected abstract void Layout(Vector2 size);

    /// <summary>Draws one frame at frame time <paramref name="time"/> (seconds).</summary>
    protected abstract void Paint(IRenderer r, Vector2 size, float time);

    /// <summary>Draws sky bands: stops[i] at heights[i] (fractions of <paramref name="height"/>), gradients between.</summary>
    protected static void Sky(IRenderer r, float width, float height, ReadOnlySpan<Color> stops, ReadOnlySpan<float> heights)
    {
        for (int i = 0; i + 1 < stops.Length; i++)
        {
            float y0 = MathF.Floor(heights[i] * height), y1 = MathF.Ceiling(heights[i + 1] * height);
            r.FillRectGradient(new Rect(0, y0, width, y1 - y0), stops[i], stops[i + 1]);
        }
    }

    /// <summary>Scale of shapes sized for a 720 px tall landscape window (the shorter side decides).</summary>
    protected static float UnitScale(Vector2 size) => MathF.Min(size.X, size.Y) / 720f;
}
