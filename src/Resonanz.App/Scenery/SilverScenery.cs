using System.Collections.Immutable;
using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.App.Scenery;

/// <summary>The silver level: a moonlit silver-grey night sky with still, faint stars over grey hills.</summary>
public sealed class SilverScenery : LevelSceneryBase
{
    private const int RidgeSegments = 64;
    private const int DiscSegments = 48;

    private static readonly ImmutableArray<Color> sky =
    [
        Color.FromBytes(14, 18, 27), Color.FromBytes(34, 41, 54), Color.FromBytes(66, 75, 90), Color.FromBytes(104, 112, 126),
    ];

    private static readonly ImmutableArray<float> skyAt = [0f, 0.34f, 0.54f, HorizonFraction + 0.02f];

    private static readonly Color Ground = Color.FromBytes(18, 21, 27);
    private static readonly Color HaloInner = Color.FromBytes(205, 214, 228, 70);
    private static readonly Color HaloOuter = Color.FromBytes(205, 214, 228, 0);
    private static readonly Color MoonInner = Color.FromBytes(244, 246, 250);
    private static readonly Color MoonRim = Color.FromBytes(214, 220, 230);
    private static readonly Color MareInner = Color.FromBytes(196, 204, 216, 150);
    private static readonly Color MareOuter = Color.FromBytes(196, 204, 216, 0);
    private static readonly Color FarTop = Color.FromBytes(70, 78, 92);
    private static readonly Color FarLow = Color.FromBytes(52, 59, 71);
    private static readonly Color NearTop = Color.FromBytes(38, 44, 54);
    private static readonly Color NearLow = Color.FromBytes(18, 21, 27);

    private static readonly RidgeShape far = new(14, 1.2f, 0.6f, 8, 2.9f, 0.2f, 4, 6.7f, 0.3f);
    private static readonly RidgeShape near = new(24, 0.7f, 0.3f, 9, 2.2f, 0.8f, 4, 5.3f, 0.1f);

    // Still stars: x, y as fractions of the window, radius in px at 720 px; brightness by index.
    private static readonly ImmutableArray<Vector3> stars =
    [
        new(0.05f, 0.06f, 1.3f), new(0.12f, 0.21f, 1.0f), new(0.2f, 0.09f, 1.6f), new(0.27f, 0.3f, 0.9f),
        new(0.33f, 0.14f, 1.1f), new(0.41f, 0.04f, 1.3f), new(0.47f, 0.22f, 0.9f), new(0.54f, 0.11f, 1.2f),
        new(0.6f, 0.28f, 1.0f), new(0.66f, 0.05f, 1.4f), new(0.9f, 0.07f, 1.2f), new(0.95f, 0.27f, 1.0f),
        new(0.86f, 0.36f, 0.9f), new(0.16f, 0.4f, 0.8f), new(0.38f, 0.38f, 0.8f), new(0.72f, 0.42f, 0.8f),
    ];

    private static readonly ImmutableArray<Color> starColors =
    [
        Color.FromBytes(230, 236, 248, 150), Color.FromBytes(230, 236, 248, 100), Color.FromBytes(230, 236, 248, 70),
    ];

    private readonly Vector2[] landPos = new Vector2[2 * Shapes.RidgeVertices(RidgeSegments) + 3 * Shapes.DiscVertices(DiscSegments) + 2 * Shapes.DiscVertices(20)];
    private readonly Color[] landCol = new Color[2 * Shapes.RidgeVertices(RidgeSegments) + 3 * Shapes.DiscVertices(DiscSegments) + 2 * Shapes.DiscVertices(20)];

    private readonly DriftingClouds veil = new(
    [
        new(0.62f, 0.2f, 210, 16, 2.6f), new(0.1f, 0.33f, 260, 14, 2.0f),
    ], Color.FromBytes(200, 208, 222, 34), Color.FromBytes(200, 208, 222, 0));

    /// <summary>Centre of the moon as fractions of the window, above the ball (lowered where the hint line would cover it).</summary>
    public static readonly Vector2 MoonAt = new(0.5f, 0.13f);

    /// <summary>The moon's centre in a window of <paramref name="size"/>: below the top bar and the hint line under it.</summary>
    public static Vector2 MoonCentre(Vector2 size, float radius)
    {
        float clear = Session.MainSceneBuilder.BarHeight + Session.MainSceneBuilder.HintHeight((int)size.X) + 1.3f * radius + 8;
        var at = MoonAt * size;
        return at with { Y = Math.Max(at.Y, clear) };
    }

    protected override void Layout(Vector2 size)
    {
        float s = UnitScale(size), h = size.Y, w = size.X, horizon = HorizonFraction * h;
        float mr = 34 * s;
        var moon = MoonCentre(size, mr);
        int d = Shapes.DiscVertices(DiscSegments), n = Shapes.RidgeVertices(RidgeSegments), m = Shapes.DiscVertices(20);
        Shapes.Disc(landPos, landCol, 0, moon, mr * 5f, mr * 5f, HaloInner, HaloOuter, DiscSegments);
        Shapes.Disc(landPos, landCol, d, moon, mr * 1.9f, mr * 1.9f, HaloInner, HaloOuter, DiscSegments);
        Shapes.Disc(landPos, landCol, 2 * d, moon, mr, mr, MoonInner, MoonRim, DiscSegments);
        Shapes.Disc(landPos, landCol, 3 * d, moon + new Vector2(-0.3f, -0.2f) * mr, mr * 0.32f, mr * 0.26f, MareInner, MareOuter, 20);
        Shapes.Disc(landPos, landCol, 3 * d + m, moon + new Vector2(0.25f, 0.3f) * mr, mr * 0.24f, mr * 0.2f, MareInner, MareOuter, 20);
        int at = 3 * d + 2 * m;
        Shapes.Ridge(landPos, landCol, at, w, h, horizon - 4 * s, far.Scaled(s), FarTop, FarLow, RidgeSegments);
        Shapes.Ridge(landPos, landCol, at + n, w, h, horizon + 56 * s, near.Scaled(s), NearTop, NearLow, RidgeSegments);
    }

    protected override void Paint(IRenderer r, Vector2 size, float time)
    {
        Sky(r, size.X, size.Y, sky.AsSpan(), skyAt.AsSpan());
        r.FillRect(new Rect(0, MathF.Floor((HorizonFraction + 0.02f) * size.Y), size.X, size.Y), Ground);
        float s = UnitScale(size);
        for (int i = 0; i < stars.Length; i++)
        {
            var st = stars[i];
            r.FillCircle(new Vector2(st.X * size.X, st.Y * size.Y), st.Z * s, starColors[i % starColors.Length]);
        }
        r.FillTriangles(landPos, landCol);
        veil.Draw(r, size, time);
    }
}
