using System.Numerics;
using Resonanz.App.Pacer;
using Resonanz.Engine.Backend;
using Resonanz.Engine.World;

namespace Resonanz.App.Tests;

/// <summary>The fully inhaled pacer ball as its camera shows it: centre, radius and bounding box in window pixels.</summary>
internal static class BallOnScreen
{
    public static (Vector2 Centre, float Radius, Rect Box) Of(Camera camera, BallMover mover, float width, float height)
    {
        var cam = camera.ToCamera3D();
        var clip = Vector4.Transform(new Vector4(mover.transform.position, 1), cam.View * cam.Projection);
        var centre = new Vector2((clip.X / clip.W + 1) / 2 * width, (1 - clip.Y / clip.W) / 2 * height);
        float worldRadius = MathF.Max(mover.orgScale.X, mover.orgScale.Y) * (BallMover.SIZE_MIN + BallMover.SIZE_VAR);
        float radius = worldRadius / (clip.W * MathF.Tan(camera.fieldOfView * MathF.PI / 360f)) * height / 2;
        return (centre, radius, new Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius));
    }

    /// <summary>Whether the circle reaches into <paramref name="r"/>.</summary>
    public static bool Touches(Vector2 c, float radius, Rect r)
    {
        float dx = c.X - Math.Clamp(c.X, r.X, r.Right), dy = c.Y - Math.Clamp(c.Y, r.Y, r.Bottom);
        return dx * dx + dy * dy < radius * radius;
    }
}
