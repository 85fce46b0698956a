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

    private Vector3 positionField = Vector3.Zero;
    private Quaternion rotationField = Quaternion.Identity;
    private Vector3 scaleField = Vector3.One;

    // A part was set since the local matrix was last checked against its parts.
    private bool partsSet;

    public Vector3 localPosition
    {
        get => positionField;
        set
        {
            positionField = value;
            partsSet = true;
        }
    }

    public Quaternion localRotation
    {
        get => rotationField;
        set
        {
            rotationField = value;
            partsSet = true;
        }
    }

    public Vector3 localScale
    {
        get => scaleField;
        set
        {
            scaleField = value;
            partsSet = true;
        }
    }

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
            BuildLocal();
            return builtLocal;
        }
    }

    // Builds the local matrix again when a part changed (NaN parts build again after every set).
    private void BuildLocal()
    {
        // Most objects stand still: nothing was set, or what was set equals what the matrix was built from.
        if (!partsSet)
        {
            return;
        }
        partsSet = false;
        if (positionField == builtPosition && rotationField == builtRotation && scaleField == builtScale)
        {
            return;
        }
        builtPosition = localPosition;
        builtRotation = localRotation;
        builtScale = localScale;
        // Scale · rotation · translation, written out: each rotation row scaled, the translation as the last row.
        var m = Matrix4x4.CreateFromQuaternion(localRotation);
        if (localScale != Vector3.One) // a scale of one changes nothing (x · 1 = x exactly)
        {
            m.M11 *= localScale.X; m.M12 *= localScale.X; m.M13 *= localScale.X;
            m.M21 *= localScale.Y; m.M22 *= localScale.Y; m.M23 *= localScale.Y;
            m.M31 *= localScale.Z; m.M32 *= localScale.Z; m.M33 *= localScale.Z;
        }
        m.M41 = localPosition.X; m.M42 = localPosition.Y; m.M43 = localPosition.Z;
        builtLocal = m;
        localVersion++;
    }

    // The world matrix as last built: from which local matrix (localVersion), which parent and
    // which version of the parent's world matrix. worldVersion counts the builds, so a child sees
    // at a glance whether its parent's matrix is still the one it multiplied with.
    private int localVersion;
    private int worldVersion;
    private int worldBuiltLocal = -1;
    private Transform? worldBuiltParent;
    private int worldBuiltParentVersion;
    private Matrix4x4 builtWorld = Matrix4x4.Identity;

    // The inverse of builtWorld, for placing children by world position; valid while its version matches.
    private int inverseVersion = -1;
    private bool inverseExists;
    private Matrix4x4 builtInverse;

    // Brings builtWorld up to date through the parents and returns its version. The product is the
    // same one a fresh computation makes, so a cached matrix equals a recomputed one bit for bit.
    private int BuildWorld()
    {
        BuildLocal();
        var p = gameObject.Parent?.transform;
        int parentVersion = p is null ? 0 : p.BuildWorld();
        if (localVersion != worldBuiltLocal || p != worldBuiltParent || parentVersion != worldBuiltParentVersion)
        {
            builtWorld = p is null ? builtLocal : builtLocal * p.builtWorld;
            worldBuiltLocal = localVersion;
            worldBuiltParent = p;
            worldBuiltParentVersion = parentVersion;
            worldVersion++;
        }
        return worldVersion;
    }

    /// <summary>Local-to-world matrix through the parents.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            BuildWorld();
            return builtWorld;
        }
    }

    // The same matrix, by reference; valid until the next change of this or a parent transform.
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            BuildWorld();
            return ref builtWorld;
        }
    }

    // The inverse of the world matrix, built once per change of it; false when it has none.
    private bool WorldInverse(out Matrix4x4 inverse)
    {
        int v = BuildWorld();
        if (v != inverseVersion)
        {
            inverseExists = Matrix4x4.Invert(builtWorld, out builtInverse);
            inverseVersion = v;
        }
        inverse = builtInverse;
        return inverseExists;
    }

    /// <summary>Position in world space.</summary>
    public Vector3 position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (gameObject.Parent is { } p && p.transform.WorldInverse(out var inv))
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
