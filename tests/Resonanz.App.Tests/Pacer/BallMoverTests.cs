using System.Numerics;
using Resonanz.App.Pacer;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;
using Resonanz.Engine.World;

namespace Resonanz.App.Tests.Pacer;

public class BallMoverTests
{
    private const double Step = 1.0 / 50;

    private sealed class Scene
    {
        public readonly HeadlessBackend Backend;
        public readonly Host Host;
        public readonly Camera Camera;
        public readonly BallMover Ball;

        public Scene(int width = 1280, int height = 720)
        {
            Backend = new HeadlessBackend(width, height);
            Host = new Host(Backend, TimeProvider.System) { CatchExceptions = false, FixedStep = Step };
            UIBuilder.EnsureEventSystem(Host);
            Camera = new GameObject(Host, "Main Camera").AddComponent(new Camera { fieldOfView = 60f });
            Ball = BallMover.CreateBall(Camera, null);
            Host.StepFixed();
        }

        public void Seconds(double s)
        {
            for (int i = 0, n = (int)Math.Round(s / Step); i < n; i++)
            {
                Host.StepFixed();
            }
        }

        public float Size => Ball.transform.localScale.X / Ball.orgScale.X;
    }

    [Fact]
    public void OverOneBreathAtRateSix_SmallestBeforeStart_FullAtFive_SmallestAtTen()
    {
        var s = new Scene();
        Assert.Equal(BallMover.SIZE_MIN, s.Size);
        Assert.Equal(0f, s.Ball.GetScale());
        Assert.False(s.Ball.IsRunning());

        s.Ball.StartBallMovement();
        s.Seconds(2);
        Assert.Equal(BallMover.SIZE_MIN + BallMover.SIZE_VAR * 0.26666f, s.Size, 1e-3f);
        s.Seconds(3);
        Assert.Equal(BallMover.SIZE_MIN + BallMover.SIZE_VAR, s.Size, 1e-3f);
        Assert.Equal(1f, s.Ball.GetScale(), 1e-3f);
        Assert.Equal(0.5f, s.Ball.GetAnimationProgress(), 1e-2f);
        s.Seconds(5);
        Assert.Equal(BallMover.SIZE_MIN, s.Size, 1e-3f);
        Assert.Equal(s.Ball.scale, s.Ball.transform.localScale);
    }

    [Fact]
    public void Stop_FreezesTheSize_AndAStartBeginsANewBreath()
    {
        var s = new Scene();
        s.Ball.StartBallMovement();
        s.Seconds(3);
        s.Ball.StopBallMovement();
        float frozen = s.Size;
        s.Seconds(4);
        Assert.Equal(frozen, s.Size);
        Assert.Equal(0.3f, s.Ball.GetAnimationProgress(), 1e-2f);

        s.Ball.StartBallMovement();
        Assert.Equal(0f, s.Ball.GetAnimationProgress());
        s.Seconds(0.02);
        Assert.InRange(s.Size, BallMover.SIZE_MIN, BallMover.SIZE_MIN + 0.01f);
    }

    [Fact]
    public void Fit_WideUsesTheVerticalDistance_TallTheHorizontal_AndRefitsOncePerTurn()
    {
        var s = new Scene(1280, 720);
        Assert.Equal(1, s.Ball.FitCount);
        Assert.Equal(ScreenOrientation.Landscape, s.Ball.orientation);
        // Radius 1, 30° half angle up: 1 / tan 30° plus the pushed-back size of 1.
        var landscape = s.Ball.transform.localPosition;
        Assert.Equal(1f / MathF.Tan(MathF.PI / 6) + 1f, landscape.Z, 1e-3f);
        Assert.Equal(0.25f, landscape.Y, 1e-5f);

        s.Backend.Resize(720, 1280);
        s.Seconds(1);
        Assert.Equal(2, s.Ball.FitCount);
        Assert.Equal(ScreenOrientation.Portrait, s.Ball.orientation);
        float hh = MathF.Atan(MathF.Tan(MathF.PI / 6) * 720f / 1280f);
        Assert.Equal(1f / MathF.Tan(hh) + 1f, s.Ball.transform.localPosition.Z, 1e-3f);
        // The fit measures at the laid-out size and gives the breathing size back.
        Assert.Equal(BallMover.SIZE_MIN, s.Size);

        s.Backend.Resize(800, 1300);
        s.Seconds(1);
        Assert.Equal(2, s.Ball.FitCount);
    }

    [Fact]
    public void TapOnTheBall_StartsAndStops_TapBesideItDoesNothing()
    {
        var s = new Scene();
        var input = s.Backend.ScriptedInput;
        var tap = s.Ball.GetComponent<runBall>()!;
        // On screen the ball sits on the axis, raised by a quarter of its size.
        float z = s.Ball.transform.localPosition.Z;
        var centre = new Vector2(640, 360 - 0.25f / z / MathF.Tan(MathF.PI / 6) * 360);
        Assert.True(tap.HitsBall(centre));
        Assert.False(tap.HitsBall(new Vector2(640, 600)));

        void Tap(Vector2 p)
        {
            input.PressPointer(p);
            s.Host.StepFixed();
            input.ReleasePointer();
            s.Host.StepFixed();
        }

        Tap(new Vector2(640, 600));
        Assert.False(s.Ball.IsRunning());
        Tap(centre);
        Assert.True(s.Ball.IsRunning());
        s.Seconds(2);
        Tap(centre + new Vector2(20, 0));
        Assert.False(s.Ball.IsRunning());
        float frozen = s.Size;
        s.Seconds(1);
        Assert.Equal(frozen, s.Size);
    }

    [Fact]
    public void TapUnderAControl_GoesToTheControl()
    {
        var s = new Scene();
        int clicks = 0;
        var canvas = UIBuilder.Canvas(s.Host);
        UIBuilder.Button(canvas, "Over", "x", () => clicks++).Anchors(0, 0, 1, 1);
        s.Host.StepFixed();

        var input = s.Backend.ScriptedInput;
        input.PressPointer(new Vector2(640, 300));
        s.Host.StepFixed();
        input.ReleasePointer();
        s.Host.StepFixed();

        Assert.Equal(1, clicks);
        Assert.False(s.Ball.IsRunning());
    }
}
