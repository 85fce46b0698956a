using Resonanz.App.Settings;
using Resonanz.Core.Breathing;
using Resonanz.Core.Signal;
using Resonanz.Engine.Scene;
using Resonanz.Engine.World;

namespace Resonanz.App.Pacer;

/// <summary>The breathing pacer: a lit ball that grows while inhaling and shrinks while exhaling.</summary>
public sealed class BallMover : Component, IPacerProgress
{
    public Camera? mainCamera;
    public ConfigurationPanel? configurationPanel;
    public BreathingSessionController? breathingSessionController;

    public bool IsRunning() => breathingSessionController?.isRunning ?? false;

    public void StartBallMovement()
    {
        breathingSessionController = new BreathingSessionController(configurationPanel?.BpM ?? 6, Host.Clock);
        breathingSessionController.StartSession();
    }

    public void StopBallMovement() => breathingSessionController?.SetPaused(true);

    public float GetScale() => breathingSessionController?.lastScale ?? 0;

    public float GetAnimationProgress() => breathingSessionController?.GetAnimationProgress() ?? 0;

    public void SetBreathingSessionController(BreathingSessionController bsc) => breathingSessionController = bsc;

    /// <summary>Makes the ball object (mesh renderer, tap to start/stop) as a child of the camera.</summary>
    public static BallMover CreateBall(Camera camera, ConfigurationPanel? panel, string name = "Kugel")
    {
        var go = new GameObject(camera.Host, name, camera.gameObject);
        go.AddComponent(new MeshRenderer { mesh = Engine.Backend.MeshData.Sphere() });
        var bm = go.AddComponent(new BallMover { mainCamera = camera, configurationPanel = panel });
        return bm;
    }
}
