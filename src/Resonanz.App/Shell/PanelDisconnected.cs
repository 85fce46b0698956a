using Resonanz.Core.Signal;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Shell;

/// <summary>
/// The panel shown while no sensor is connected: a short note and the connect and recordings
/// buttons, which the screen binds to its own handlers. It has no behaviour of its own; the
/// screen's controller shows and hides it. It sits at the bottom centre, clear of the pacer ball.
/// </summary>
public sealed class PanelDisconnected : Component
{
    /// <summary>The panel's recordings button (the screen adds its handler).</summary>
    public Button buttonMainRecordings = null!;

    /// <summary>The panel's connect button (the screen adds its handler).</summary>
    public Button buttonConnect = null!;

    /// <summary>The screen's processor, for a screen that shows what arrived; may stay null.</summary>
    public SampleProcessor? sampleProcessor;

    public int lastSampleCnt;

    /// <summary>The panel's box, for a screen that wants it elsewhere.</summary>
    public RectTransform Box => GetComponent<RectTransform>()!;

    /// <summary>Builds the panel (shown) under a UI parent of the screen.</summary>
    public static PanelDisconnected Create(GameObject canvas, AppServices services)
    {
        _ = services;
        var box = UIBuilder.Panel(canvas, "PanelDisconnected");
        var panel = box.gameObject.AddComponent<PanelDisconnected>();
        var content = box.gameObject;
        var heading = ShellUI.Text(content, "Heading", ShellTexts.NoSensor, UITheme.HeadingSize, TextAnchor.MiddleCenter);
        heading.bold = true;
        heading.shrinkToFit = true;
        heading.rectTransform.Set(new(0, 0), new(1, 0), new(20, 14), new(-20, 52));
        var hint = ShellUI.Text(content, "Hint", ShellTexts.NoSensorHint, UITheme.SmallSize, TextAnchor.MiddleCenter);
        hint.color = UITheme.MutedText;
        hint.shrinkToFit = true;
        hint.rectTransform.Set(new(0, 0), new(1, 0), new(20, 54), new(-20, 82));
        panel.buttonConnect = ShellUI.Button(content, "Connect", ShellTexts.Connect);
        panel.buttonConnect.rectTransform.Set(new(0, 1), new(0.5f, 1), new(20, -66), new(-8, -18));
        panel.buttonMainRecordings = ShellUI.Button(content, "Recordings", ShellTexts.Recordings);
        panel.buttonMainRecordings.rectTransform.Set(new(0.5f, 1), new(1, 1), new(8, -66), new(-20, -18));
        OrientationLayout.Attach(content, (w, h) =>
            box.At(new(0.5f, 1), new(Math.Min(560, w - 32), 170), new(0, -24)));
        return panel;
    }
}
