using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.World;

/// <summary>
/// Draws a mesh in the world layer with the host's main camera, through its object's transform,
/// in its material's colour. Alpha below 1 blends only while the material is transparent.
/// </summary>
public sealed class MeshRenderer : Component
{
    private MeshData? boundsMesh;
    private int boundsVersion;
    private Bounds meshBounds;

    public MeshData? mesh;

    public Material material = new();

    /// <summary>Lit by the directional light (false: flat colour).</summary>
    public bool lit = true;

    public override DrawLayer Layer => DrawLayer.World;

    /// <summary>Shortcut to the material's main colour.</summary>
    public Color color
    {
        get => material.color;
        set => material.color = value;
    }

    /// <summary>
    /// Transparent blending of the material: switching on sets the material up for alpha blending
    /// (as a fade needs); switching off makes it opaque again.
    /// </summary>
    public bool transparent
    {
        get => material.IsTransparent;
        set
        {
            if (value)
            {
                material.SetTransparentBlending();
            }
            else
            {
                material.SetOpaque();
            }
        }
    }

    /// <summary>The mesh's box in its own space (zero when there is no mesh).</summary>
    public Bounds localBounds
    {
        get
        {
            if (mesh is null)
            {
                return default;
            }
            if (!ReferenceEquals(mesh, boundsMesh) || mesh.Version != boundsVersion)
            {
                meshBounds = Bounds.Of(mesh.Positions);
                boundsMesh = mesh;
                boundsVersion = mesh.Version;
            }
            return meshBounds;
        }
    }

    /// <summary>World-space axis-aligned box around the mesh as placed by the transform and its parents.</summary>
    public Bounds bounds => mesh is null ? new Bounds(transform.position, default) : localBounds.Transform(transform.LocalToWorld);

    public override void Draw(IRenderer renderer)
    {
        if (mesh is null || Host.MainCamera is not { } cam)
        {
            return;
        }
        var c = material.color;
        if (!material.IsTransparent)
        {
            c = c.WithAlpha(1f);
        }
        else if (c.A <= 0f)
        {
            return;
        }
        // By reference: the matrices are not copied on the way.
        renderer.DrawMesh(mesh, in transform.WorldMatrix, in cam.ForRenderPass(), c, lit);
    }
}
