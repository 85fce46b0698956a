using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Shell;

/// <summary>
/// The start screen's backdrop: a deep blue dusk fading to a soft violet at the horizon, a few
/// still stars and two dark rolling hills. Nothing moves; it is drawn from the window size.
/// </summary>
public sealed class DuskSky : Component
{
    private static readonly Color Zenith = Color.FromHex("050A1C");
    private static readonly Color MidSky = Color.FromHex("142554");
    private static readonly Color Horizon = Color.FromHex("4B4A7E");
    private static readonly Color Afterglow = Color.FromHex("8A6A8C");
    private static readonly Color HillFar = Color.FromHex("141B3C");
    private static readonly Color HillNear = Color.FromHex("0A0F24");

    // Star positions as fractions of the window (upper part only), radii and brightness; fixed
    // so every frame and every screenshot shows the same sky.
    private readonly (Vector2 at, float radius, Color color)[] stars = MakeStars(46);

    public override DrawLayer Layer => DrawLayer.Background;

    public override void Draw(IRenderer r)
    {
        var size = r.Size;
        float w = size.X, h = size.Y;
        float split = h * 0.55f, low = h * 0.82f;
        r.FillRectGradient(new Rect(0, 0, w, split), Zenith, MidSky);
        r.FillRectGradient(new Rect(0, split, w, low - split), MidSky, Horizon);
        // The last light of the day just above the hills.
        r.FillRectGradient(new Rect(0, low, w, h - low), Horizon, Afterglow);
        float unit = Math.Min(w, h);
        foreach (var (at, radius, color) in stars)
        {
            r.FillCircle(new Vector2(at.X * w, at.Y * h), radius * Math.Max(1, unit / 720f), color);
        }
        float big = Math.Max(w, h);
        r.FillCircle(new Vector2(w * 0.78f, h + big * 0.50f), big * 0.62f, HillFar);
        r.FillCircle(new Vector2(w * 0.18f, h + big * 0.56f), big * 0.64f, HillNear);
    }

    private static (Vector2, float, Color)[] MakeStars(int count)
    {
        var result = new (Vector2, float, Color)[count];
        uint s = 0x2F6E2B1u;
        float Next()
        {
            s = s * 1664525u + 1013904223u;
            return (s >> 8) / 16777216f;
        }
        for (int i = 0; i < count; i++)
        {
            var at = new Vector2(Next(), Next() * Next() * 0.7f);
            float radius = 0.8f + Next() * 1.0f;
            float alpha = 0.25f + Next() * 0.45f;
            result[i] = (at, radius, new Color(0.92f, 0.94f, 1f, alpha));
        }
        return result;
    }
}
