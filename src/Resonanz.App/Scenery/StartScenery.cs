using System.Collections.Immutable;
using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.App.Scenery;

/// <summary>The start level: a deep blue dusk with a last violet glow over dark hills and slow mist.</summary>
public sealed class StartScenery : LevelSceneryBase
{
    private const int RidgeSegments = 64;

    private static readonly ImmutableArray<Color> sky =
    [
        Color.FromBytes(6, 12, 32), Color.FromBytes(13, 26, 62), Color.FromBytes(30, 44, 92), Color.FromBytes(70, 62, 112),
    ];

    private static readonly ImmutableArray<float> skyAt = [0f, 0.32f, 0.52f, HorizonFraction + 0.02f];

    private static readonly Color Ground = Color.FromBytes(5, 9, 22);
    private static readonly Color GlowInner = Color.FromBytes(120, 92, 150, 90);
    private static readonly Color GlowOuter = Color.FromBytes(120, 92, 150, 0);
    private static readonly Color FarTop = Color.FromBytes(22, 30, 66);
    private static readonly Color FarLow = Color.FromBytes(14, 20, 48);
    private static readonly Color NearTop = Color.FromBytes(10, 16, 38);
    private static readonly Color NearLow = Color.FromBytes(5, 9, 22);
    private static readonly Color Star = Color.FromBytes(210, 220, 255, 110);

    private static readonly RidgeShape far = new(16, 1.3f, 0.1f, 9, 3.1f, 0.4f, 4, 7.3f, 0.2f);
    private static readonly RidgeShape near = new(22, 0.8f, 0.55f, 10, 2.3f, 0.1f, 5, 5.9f, 0.7f);

    // Fixed star field: x, y as fractions (upper sky only), radius in px at 720 px.
    private static readonly ImmutableArray<Vector3> stars =
    [
        new(0.08f, 0.07f, 1.4f), new(0.19f, 0.16f, 1.1f), new(0.31f, 0.05f, 1.2f), new(0.44f, 0.12f, 1.0f),
        new(0.57f, 0.04f, 1.3f), new(0.66f, 0.17f, 1.0f), new(0.78f, 0.09f, 1.5f), new(0.9f, 0.14f, 1.1f),
        new(0.96f, 0.04f, 1.0f), new(0.25f, 0.25f, 0.9f), new(0.83f, 0.26f, 0.9f),
    ];

    private readonly Vector2[] hillPos = new Vector2[2 * Shapes.RidgeVertices(RidgeSegments) + Shapes.DiscVertices(40)];
    private readonly Color[] hillCol = new Color[2 * Shapes.RidgeVertices(RidgeSegments) + Shapes.DiscVertices(40)];

    private readonly DriftingClouds mist = new(
    [
        new(0.1f, 0.6f, 260, 18, 3.0f), new(0.55f, 0.62f, 320, 22, 2.2f), new(0.85f, 0.58f, 220, 14, 3.6f),
    ], Color.FromBytes(150, 170, 220, 26), Color.FromBytes(150, 170, 220, 0));

    protected override void Layout(Vector2 size)
    {
        float s = UnitScale(size), h = size.Y, w = size.X, horizon = HorizonFraction * h;
        int n = Shapes.RidgeVertices(RidgeSegments);
        Shapes.Disc(hillPos, hillCol, 0, new Vector2(w * 0.5f, horizon), w * 0.7f, 150 * s, GlowInner, GlowOuter, 40);
        int at = Shapes.DiscVertices(40);
        Shapes.Ridge(hillPos, hillCol, at, w, h, horizon - 8 * s, far.Scaled(s), FarTop, FarLow, RidgeSegments);
        Shapes.Ridge(hillPos, hillCol, at + n, w, h, horizon + 34 * s, near.Scaled(s), NearTop, NearLow, RidgeSegments);
    }

    protected override void Paint(IRenderer r, Vector2 size, float time)
    {
        Sky(r, size.X, size.Y, sky.AsSpan(), skyAt.AsSpan());
        r.FillRect(new Rect(0, MathF.Floor((HorizonFraction + 0.02f) * size.Y), size.X, size.Y), Ground);
        float s = UnitScale(size);
        foreach (var st in stars)
        {
            r.FillCircle(new Vector2(st.X * size.X, st.Y * size.Y), st.Z * s, Star);
        }
        r.FillTriangles(hillPos, hillCol);
        mist.Draw(r, size, time);
    }
}
