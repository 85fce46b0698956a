using Resonanz.Core.Settings;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Session;

/// <summary>
/// Shows the live screen's message log where it has something to add: during a Bluetooth session,
/// whose handler writes its progress there. While no sensor is connected the disconnected panel
/// tells the end of the session itself, and a USB session writes nothing to the log, so the
/// label stays hidden then instead of lying over the panel or the charts. The messages are kept
/// (and in the debug log) either way.
/// </summary>
public sealed class MessageLogPlacement : Component
{
    /// <summary>The message log's label.</summary>
    public Label? label;

    /// <summary>The connected panel (shown while a session runs).</summary>
    public GameObject? connected;

    public AppSettings? settings;

    public override void Update()
    {
        if (label is null)
        {
            return;
        }
        bool show = (connected?.activeSelf ?? false) && settings?.DeviceType == DeviceType.BLE;
        if (label.enabled != show)
        {
            label.enabled = show;
        }
    }
}
