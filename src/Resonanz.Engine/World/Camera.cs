using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.World;

/// <summary>
/// A perspective camera at its object's world position, looking along the object's forward (+Z)
/// with its up (+Y). The aspect ratio follows the window unless set.
/// </summary>
public sealed class Camera : Component
{
    private float? aspectOverride;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.1f;

    public float farClipPlane = 1000f;

    /// <summary>
    /// Moves the whole picture on screen, in normalised device units (the view spans −1..1 across
    /// and up; y up): the camera's axis then meets the screen off centre while the perspective
    /// stays the same, as with a shifted lens.
    /// </summary>
    public Vector2 lensShift;

    /// <summary>Width ÷ height: the window's, unless set here (<see cref="ResetAspect"/> returns to the window's).</summary>
    public float aspect
    {
        get
        {
            if (aspectOverride is { } a)
            {
                return a;
            }
            var w = Host.Window;
            return w.Height > 0 ? (float)w.Width / w.Height : 1f;
        }
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>World position of the camera.</summary>
    public Vector3 position => transform.position;

    /// <summary>View and projection for drawing, from the current placement, field of view and aspect.</summary>
    public Camera3D ToCamera3D()
    {
        var world = transform.LocalToWorld;
        var eye = world.Translation;
        var rot = transform.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, aspect, nearClipPlane, farClipPlane);
        if (lensShift != Vector2.Zero)
        {
            // Adds w·shift to clip x and y: after the divide, every point moves by the shift.
            projection *= Matrix4x4.CreateTranslation(lensShift.X, lensShift.Y, 0);
        }
        return new Camera3D(Matrix4x4.CreateLookAt(eye, eye + forward, up), projection);
    }

    private long cachedSerial = -1;
    private Camera3D cached;

    // The matrices for the current render pass, computed on the first draw of the pass.
    internal ref readonly Camera3D ForRenderPass()
    {
        if (cachedSerial != Host.RenderSerial)
        {
            cached = ToCamera3D();
            cachedSerial = Host.RenderSerial;
        }
        return ref cached;
    }

    public override void OnEnable() => Host.cameras.Add(this);

    public override void OnDisable() => Host.cameras.Remove(this);
}
