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

    /// <summary>Local-to-parent matrix: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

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
