using System.Collections.Immutable;
using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.App.Scenery;

/// <summary>The basis level: a soft-lit green meadow horizon under a hazy sky with a low warm light.</summary>
public sealed class BasisScenery : LevelSceneryBase
{
    private const int RidgeSegments = 72;
    private const int GlowSegments = 40;

    private static readonly ImmutableArray<Color> sky =
    [
        Color.FromBytes(38, 72, 98), Color.FromBytes(72, 112, 132), Color.FromBytes(132, 160, 150), Color.FromBytes(186, 190, 156),
    ];

    private static readonly ImmutableArray<float> skyAt = [0f, 0.3f, 0.5f, HorizonFraction + 0.02f];

    private static readonly Color Ground = Color.FromBytes(22, 56, 32);
    private static readonly Color GlowInner = Color.FromBytes(255, 236, 190, 110);
    private static readonly Color GlowOuter = Color.FromBytes(255, 236, 190, 0);
    private static readonly Color FarTop = Color.FromBytes(104, 138, 110);
    private static readonly Color FarLow = Color.FromBytes(84, 120, 92);
    private static readonly Color MidTop = Color.FromBytes(70, 122, 76);
    private static readonly Color MidLow = Color.FromBytes(46, 94, 56);
    private static readonly Color NearTop = Color.FromBytes(44, 98, 54);
    private static readonly Color NearLow = Color.FromBytes(20, 52, 30);

    private static readonly RidgeShape far = new(10, 1.1f, 0.3f, 6, 2.7f, 0.1f, 3, 6.1f, 0.5f);
    private static readonly RidgeShape mid = new(16, 0.9f, 0.8f, 7, 2.1f, 0.35f, 3, 4.7f, 0.2f);
    private static readonly RidgeShape near = new(20, 0.6f, 0.15f, 8, 1.7f, 0.6f, 3, 3.9f, 0.9f);

    private readonly Vector2[] landPos = new Vector2[3 * Shapes.RidgeVertices(RidgeSegments) + 2 * Shapes.DiscVertices(GlowSegments)];
    private readonly Color[] landCol = new Color[3 * Shapes.RidgeVertices(RidgeSegments) + 2 * Shapes.DiscVertices(GlowSegments)];

    private readonly DriftingClouds clouds = new(
    [
        new(0.12f, 0.14f, 150, 26, 4.0f), new(0.5f, 0.24f, 200, 30, 3.0f), new(0.8f, 0.1f, 130, 20, 4.6f), new(0.35f, 0.36f, 170, 18, 2.4f),
    ], Color.FromBytes(246, 248, 240, 70), Color.FromBytes(246, 248, 240, 0));

    protected override void Layout(Vector2 size)
    {
        float s = UnitScale(size), h = size.Y, w = size.X, horizon = HorizonFraction * h;
        int n = Shapes.RidgeVertices(RidgeSegments), g = Shapes.DiscVertices(GlowSegments);
        // The low light: a broad haze over the horizon and a brighter core off centre.
        Shapes.Disc(landPos, landCol, 0, new Vector2(w * 0.5f, horizon), w * 0.75f, 170 * s, GlowInner, GlowOuter, GlowSegments);
        Shapes.Disc(landPos, landCol, g, new Vector2(w * 0.66f, horizon - 30 * s), 150 * s, 110 * s, GlowInner, GlowOuter, GlowSegments);
        Shapes.Ridge(landPos, landCol, 2 * g, w, h, horizon - 6 * s, far.Scaled(s), FarTop, FarLow, RidgeSegments);
        Shapes.Ridge(landPos, landCol, 2 * g + n, w, h, horizon + 26 * s, mid.Scaled(s), MidTop, MidLow, RidgeSegments);
        Shapes.Ridge(landPos, landCol, 2 * g + 2 * n, w, h, horizon + 70 * s, near.Scaled(s), NearTop, NearLow, RidgeSegments);
    }

    protected override void Paint(IRenderer r, Vector2 size, float time)
    {
        Sky(r, size.X, size.Y, sky.AsSpan(), skyAt.AsSpan());
        r.FillRect(new Rect(0, MathF.Floor((HorizonFraction + 0.02f) * size.Y), size.X, size.Y), Ground);
        clouds.Draw(r, size, time);
        r.FillTriangles(landPos, landCol);
    }
}
