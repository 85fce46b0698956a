using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.App.Scenery;

/// <summary>The bird's low-poly geometry: a spindle body along +Z (its heading) and a swept wing.</summary>
public static class BirdMesh
{
    /// <summary>Body with head and tail, about 1.8 units long, centred on the origin.</summary>
    public static MeshData Body()
    {
        var m = new LowPoly();
        var nose = new Vector3(0, 0.04f, 0.85f);
        var tail = new Vector3(0, 0.02f, -0.7f);
        const int sides = 6;
        var ring = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            ring[i] = new Vector3(MathF.Cos(a) * 0.17f, MathF.Sin(a) * 0.13f, 0.15f);
        }
        var centre = new Vector3(0, 0, 0.1f);
        for (int i = 0; i < sides; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % sides];
            m.Triangle(nose, a, b, centre);
            m.Triangle(tail, a, b, centre);
        }
        // Tail fan: a flat wedge behind the body.
        var tc = new Vector3(0, 0.02f, -0.6f);
        m.Triangle(tc, new Vector3(-0.28f, 0.02f, -1.05f), new Vector3(0.28f, 0.02f, -1.05f), tc + new Vector3(0, -1, 0));
        return m.Build();
    }

    /// <summary>One wing reaching to +X (<paramref name="side"/> 1) or −X (−1) from its shoulder at the origin.</summary>
    public static MeshData Wing(int side)
    {
        var m = new LowPoly();
        float s = side >= 0 ? 1 : -1;
        var below = new Vector3(0, -1, 0);
        var root0 = new Vector3(0, 0, 0.3f);
        var root1 = new Vector3(0, 0, -0.22f);
        var mid0 = new Vector3(0.7f * s, 0.05f, 0.22f);
        var mid1 = new Vector3(0.7f * s, 0.05f, -0.3f);
        var tip = new Vector3(1.45f * s, 0.02f, -0.38f);
        m.Quad(root0, mid0, mid1, root1, below);
        m.Triangle(mid0, tip, mid1, below);
        return m.Build();
    }
}
