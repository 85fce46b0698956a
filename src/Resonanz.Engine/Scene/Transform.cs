using System.Numerics;

namespace Resonanz.Engine.Scene;

/// <summary>
/// 3D placement of an object relative to its parent. Forward is the local +Z axis, up +Y: a camera
/// looks along its forward, and a child placed at a positive local z sits in front of it.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Vector3 localPosition = Vector3.Zero;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    public Transform? parent => gameObject.Parent?.transform;

    // The local matrix as last built, and what it was built from (the defaults give the identity).
    private Vector3 builtPosition = Vector3.Zero;
    private Quaternion builtRotation = Quaternion.Identity;
    private Vector3 builtScale = Vector3.One;
    private Matrix4x4 builtLocal = Matrix4x4.Identity;

    /// <summary>Local-to-parent matrix: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Most objects stand still: build again only when a part changed (NaN parts always build).
            if (localPosition != builtPosition || localRotation != builtRotation || localScale != builtScale)
            {
                builtPosition = localPosition;
                builtRotation = localRotation;
                builtScale = localScale;
                // Scale · rotation · translation, written out: each rotation row scaled, the translation as the last row.
                var m = Matrix4x4.CreateFromQuaternion(localRotation);
                m.M11 *= localScale.X; m.M12 *= localScale.X; m.M13 *= localScale.X;
                m.M21 *= localScale.Y; m.M22 *= localScale.Y; m.M23 *= localScale.Y;
                m.M31 *= localScale.Z; m.M32 *= localScale.Z; m.M33 *= localScale.Z;
                m.M41 = localPosition.X; m.M42 = localPosition.Y; m.M43 = localPosition.Z;
                builtLocal = m;
            }
            return builtLocal;
        }
    }

    /// <summary>Local-to-world matrix through the parents.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            return gameObject.Parent is { } p ? m * p.transform.LocalToWorld : m;
        }
    }

    /// <summary>Position in world space.</summary>
    public Vector3 position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (gameObject.Parent is { } p && Matrix4x4.Invert(p.transform.LocalToWorld, out var inv))
            {
                localPosition = Vector3.Transform(value, inv);
            }
            else
            {
                localPosition = value;
            }
        }
    }

    /// <summary>Rotation in world space (the product of the rotations up the parents).</summary>
    public Quaternion rotation
    {
        get => gameObject.Parent is { } p ? Quaternion.Concatenate(localRotation, p.transform.rotation) : localRotation;
        set => localRotation = gameObject.Parent is { } p
            ? Quaternion.Concatenate(value, Quaternion.Inverse(p.transform.rotation))
            : value;
    }

    /// <summary>The object's +Z axis in world space.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>The object's +Y axis in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>The object's +X axis in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
}
