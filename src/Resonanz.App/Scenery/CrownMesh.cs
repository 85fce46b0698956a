using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.App.Scenery;

/// <summary>A low-poly crown: a walled band whose top rises to five points, each with a ball on its tip.</summary>
public static class CrownMesh
{
    private const int Points = 5;
    private const int Steps = 8; // wall pieces per point

    public static MeshData Build()
    {
        var m = new LowPoly();
        const float rOut = 1f, rIn = 0.9f, band = 0.45f, spike = 0.55f;
        int n = Points * Steps;
        float Top(int i)
        {
            // A sharp point at the start of every section, a valley halfway between.
            float u = (float)(i % Steps) / Steps;
            float v = MathF.Abs(u - 0.5f) * 2f;
            return band + spike * v * v;
        }
        Vector3 P(int i, float r, float y)
        {
            float a = MathF.Tau * i / n;
            return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        for (int i = 0; i < n; i++)
        {
            int j = i + 1;
            float t0 = Top(i), t1 = Top(j);
            var axis0 = new Vector3(0, 0.3f, 0);
            // Outer wall faces away from the axis, the inner wall toward it.
            m.Quad(P(i, rOut, 0), P(j, rOut, 0), P(j, rOut, t1), P(i, rOut, t0), axis0);
            var mid = (P(i, rIn, 0) + P(j, rIn, 0)) / 2;
            m.Quad(P(i, rIn, 0), P(j, rIn, 0), P(j, rIn, t1), P(i, rIn, t0), mid * 2.5f);
            // Top edge and foot close the wall.
            m.Quad(P(i, rIn, t0), P(j, rIn, t1), P(j, rOut, t1), P(i, rOut, t0), new Vector3(mid.X, -5, mid.Z));
            m.Quad(P(i, rIn, 0), P(j, rIn, 0), P(j, rOut, 0), P(i, rOut, 0), new Vector3(mid.X, 5, mid.Z));
            // A raised rim round the foot of the band.
            m.Quad(P(i, rOut + 0.06f, 0.02f), P(j, rOut + 0.06f, 0.02f), P(j, rOut + 0.06f, 0.16f), P(i, rOut + 0.06f, 0.16f), axis0);
            m.Quad(P(i, rOut, 0.16f), P(j, rOut, 0.16f), P(j, rOut + 0.06f, 0.16f), P(i, rOut + 0.06f, 0.16f), new Vector3(mid.X, -5, mid.Z));
        }
        for (int k = 0; k < Points; k++)
        {
            Ball(m, P(k * Steps, (rOut + rIn) / 2, band + spike + 0.07f), 0.09f);
        }
        return m.Build();
    }

    // An octahedron: a small faceted ball.
    private static void Ball(LowPoly m, Vector3 c, float r)
    {
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int a = 0; a < 2; a++)
        {
            for (int b = 2; b < 4; b++)
            {
                for (int d = 4; d < 6; d++)
                {
                    m.Triangle(c + axes[a] * r, c + axes[b] * r, c + axes[d] * r, c);
                }
            }
        }
    }
}
