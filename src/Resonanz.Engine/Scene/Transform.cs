using System.Numerics;

namespace Resonanz.Engine.Scene;

/// <summary>3D placement of an object relative to its parent.</summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Vector3 localPosition = Vector3.Zero;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    /// <summary>Local-to-world matrix through the parents.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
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
}
