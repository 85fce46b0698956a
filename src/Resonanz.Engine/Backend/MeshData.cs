using System.Numerics;

namespace Resonanz.Engine.Backend;

/// <summary>
/// Triangle-list geometry built in code (no model files): positions, normals and indices.
/// Backends may cache GPU buffers per instance, keyed by <see cref="Version"/>; bump it after
/// changing the arrays.
/// </summary>
public sealed class MeshData(Vector3[] positions, Vector3[] normals, int[] indices)
{
    public Vector3[] Positions { get; } = positions;
    public Vector3[] Normals { get; } = normals;
    public int[] Indices { get; } = indices;
    public int Version { get; set; }

    /// <summary>A UV sphere of radius 1 around the origin.</summary>
    public static MeshData Sphere(int rings = 32, int segments = 48)
    {
        var pos = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            double phi = Math.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                double theta = 2 * Math.PI * s / segments;
                pos.Add(new Vector3((float)(Math.Sin(phi) * Math.Cos(theta)), (float)Math.Cos(phi), (float)(Math.Sin(phi) * Math.Sin(theta))));
            }
        }
        var idx = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        var p = pos.ToArray();
        return new MeshData(p, [.. p.Select(Vector3.Normalize)], [.. idx]);
    }
}

/// <summary>A perspective camera for one draw: view and projection matrices (right-handed, System.Numerics conventions).</summary>
public readonly record struct Camera3D(Matrix4x4 View, Matrix4x4 Projection)
{
    /// <summary>A camera at <paramref name="eye"/> looking at <paramref name="target"/>.</summary>
    public static Camera3D LookAt(Vector3 eye, Vector3 target, float fieldOfViewDegrees, float aspect, float near = 0.1f, float far = 1000f) =>
        new(Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY),
            Matrix4x4.CreatePerspectiveFieldOfView(fieldOfViewDegrees * MathF.PI / 180f, aspect, near, far));
}
