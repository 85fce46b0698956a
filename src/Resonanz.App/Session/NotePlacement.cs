using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Session;

/// <summary>
/// Keeps the live screen's note band where it is read and covers nothing that matters: over the
/// hint line under the top bar while a sensor is connected, at the top of the window otherwise
/// (above the ball, which keeps below <see cref="MainSceneBuilder.IdleTop"/> then).
/// </summary>
public sealed class NotePlacement : Component
{
    /// <summary>The connected panel (top bar, hint line, bottom bar).</summary>
    public GameObject? connected;

    private (int W, bool Connected) placedFor = (-1, false);

    public override void OnEnable() => Update();

    public override void Update()
    {
        bool isConnected = connected?.activeSelf ?? false;
        int w = Host.Window.Width;
        if (placedFor == (w, isConnected) || GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }
        placedFor = (w, isConnected);
        if (isConnected)
        {
            rt.Set(new(0, 0), new(1, 0), new(0, MainSceneBuilder.BarHeight), new(0, MainSceneBuilder.BarHeight + MainSceneBuilder.HintHeight(w)));
        }
        else
        {
            rt.Set(new(0, 0), new(1, 0), new(16, 8), new(-16, MainSceneBuilder.IdleTop - 8));
        }
    }
}
