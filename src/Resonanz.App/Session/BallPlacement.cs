using System.Numerics;
using Resonanz.App.Display;
using Resonanz.App.Pacer;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;
using Resonanz.Engine.World;

namespace Resonanz.App.Session;

/// <summary>
/// Keeps the pacer ball in the middle of the room the level displays leave it: shifts the camera's
/// picture so that the ball's centre lands on the centre of the ball area of the level area (above
/// the chart band in portrait, between the columns in landscape). The 3D world moves with it, so
/// the crown and the bird keep their places around the ball. Runs after the ball's own fitting.
/// </summary>
public sealed class BallPlacement : Component
{
    public Camera? camera;
    public BallMover? ball;

    /// <summary>The level area, between the button bars.</summary>
    public RectTransform? levels;

    // What the shift was last worked out for: the ball moves only when the window changes.
    private (Vector2 Window, Engine.Backend.Rect Area, Vector3 Ball, float Fov) placedFor;

    public override void Start() => Update();

    public override void Update()
    {
        if (camera is null || ball is null || levels is null)
        {
            return;
        }
        var window = Host.Window;
        if (window.Width <= 0 || window.Height <= 0)
        {
            return;
        }
        var area = levels.rect;
        var key = (new Vector2(window.Width, window.Height), area, ball.transform.localPosition, camera.fieldOfView);
        if (key == placedFor)
        {
            return;
        }
        placedFor = key;
        var spot = DisplayLayout.BallArea(area.Width, area.Height);
        float cx = area.X + spot.X + spot.Width / 2, cy = area.Y + spot.Y + spot.Height / 2;
        var target = new Vector2(2 * cx / window.Width - 1, 1 - 2 * cy / window.Height);

        var cam = camera.ToCamera3D();
        var clip = Vector4.Transform(new Vector4(ball.transform.position, 1), cam.View * cam.Projection);
        if (clip.W <= 0)
        {
            return;
        }
        // The shift adds to every projected point, so one correction puts the ball on its spot.
        camera.lensShift += target - new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }
}
