using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.App.Scenery;

/// <summary>
/// Builds flat-shaded meshes from triangle corners: every triangle gets its own three vertices and
/// its face normal, wound counter-clockwise as seen from the side the normal points to (the front
/// face when a translucent mesh is drawn with back faces culled).
/// </summary>
internal sealed class LowPoly
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];

    /// <summary>A triangle whose front faces away from <paramref name="inside"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }
        if (Vector3.Dot(n, (a + b + c) / 3 - inside) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
    }

    /// <summary>A quad a-b-c-d (in order round its edge) facing away from <paramref name="inside"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        Triangle(a, b, c, inside);
        Triangle(a, c, d, inside);
    }

    public MeshData Build()
    {
        var idx = new int[positions.Count];
        for (int i = 0; i < idx.Length; i++)
        {
            idx[i] = i;
        }
        return new MeshData([.. positions], [.. normals], idx);
    }
}
