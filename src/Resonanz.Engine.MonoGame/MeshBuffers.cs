/*
 * Copies a mesh into a vertex buffer and an index buffer for drawing as a triangle list. Build
 * checks and converts everything in main memory first and creates the GPU buffers last, so a null
 * result leaves nothing to dispose. The instance owns both buffers until Dispose, and Version
 * records which state of the mesh they hold.
 */
using Microsoft.Xna.Framework.Graphics;
using Resonanz.Engine.Backend;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Resonanz.Engine.MonoGame;

/// <summary>GPU copies of one <see cref="MeshData"/> at one version.</summary>
internal sealed class MeshBuffers(VertexBuffer vertices, IndexBuffer indices, int primitiveCount, int version) : IDisposable
{
    public VertexBuffer Vertices { get; } = vertices;
    public IndexBuffer Indices { get; } = indices;
    public int PrimitiveCount { get; } = primitiveCount;
    public int Version { get; } = version;

    /// <summary>Null when the mesh has no usable triangles. Out-of-range indices are dropped as whole triangles.</summary>
    public static MeshBuffers? Build(GraphicsDevice device, MeshData mesh)
    {
        int n = mesh.Positions.Length;
        if (n == 0)
        {
            return null;
        }
        var verts = new VertexPositionNormalTexture[n];
        for (int i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            // Normals may be fewer than positions; vertices without one point straight up. Texture
            // coordinates are all zero.
            var normal = i < mesh.Normals.Length ? mesh.Normals[i] : System.Numerics.Vector3.UnitY;
            verts[i] = new VertexPositionNormalTexture(new XVector3(p.X, p.Y, p.Z), new XVector3(normal.X, normal.Y, normal.Z), XVector2.Zero);
        }
        var valid = new List<int>(mesh.Indices.Length);
        // One or two leftover indices at the end are ignored: with 8 indices, t takes 0 and 3, and
        // the last two are not read.
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
            // comparison checks both ends of the range.
            if ((uint)a < (uint)n && (uint)b < (uint)n && (uint)c < (uint)n)
            {
                valid.Add(a);
                valid.Add(b);
                valid.Add(c);
            }
        }
        if (valid.Count == 0)
        {
            return null;
        }
        var vb = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, n, BufferUsage.WriteOnly);
        vb.SetData(verts);
        IndexBuffer ib;
        // With 65536 vertices the highest index is 65535, which still fits in 16 bits; one vertex
        // more needs 32.
        if (n <= ushort.MaxValue + 1)
        {
            var shorts = new short[valid.Count];
            for (int i = 0; i < shorts.Length; i++)
            {
                // Only the bit pattern matters: index 40000 is stored as -25536, the same 16 bits.
                shorts[i] = unchecked((short)(ushort)valid[i]);
            }
            ib = new IndexBuffer(device, IndexElementSize.SixteenBits, shorts.Length, BufferUsage.WriteOnly);
            ib.SetData(shorts);
        }
        else
        {
            ib = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, valid.Count, BufferUsage.WriteOnly);
            ib.SetData(valid.ToArray());
        }
        // The division is exact, since indices were added in threes.
        return new MeshBuffers(vb, ib, valid.Count / 3, mesh.Version);
    }

    public void Dispose()
    {
        Vertices.Dispose();
        Indices.Dispose();
    }
}
