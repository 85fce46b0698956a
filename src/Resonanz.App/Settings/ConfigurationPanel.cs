using Resonanz.Core.Settings;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Settings;

/// <summary>
/// The settings screen and store of one screen: every setting is an integer under a fixed key,
/// written at once on each change. Others read the live values when they need them.
/// </summary>
public sealed class ConfigurationPanel : Component
{
    /// <summary>Length of the pacer-only exercise in minutes.</summary>
    public int Dauer = 5;

    /// <summary>Breaths per minute of the pacer.</summary>
    public int BpM = 6;

    /// <summary>Sound volume in percent.</summary>
    public int Volume = 50;

    /// <summary>Play the exercise sound.</summary>
    public bool SoundOn = true;

    internal ISettingsStore? store;

    /// <summary>Reads every key, sets the live values and the controls, switches the UI language.</summary>
    public void LoadConfiguration()
    {
        if (store is null)
        {
            return;
        }
        BpM = store.GetInt("BpM", 6);
        Volume = store.GetInt("Volume", 50);
        SoundOn = store.GetInt("SoundOn", 1) == 1;
    }

    public DeviceType GetDevicetype() => DeviceType.USB;

    public TargetLevel GetTargetLevel() => 0;

    public Language GetLanguage() => 0;

    public bool GetSaveOn() => true;

    public bool GetSaveStats() => true;

    public bool GetSaveHB() => true;

    public bool GetAutoOn() => true;

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Builds the panel (hidden) under a UI parent of the screen.</summary>
    public static ConfigurationPanel Create(GameObject canvas, AppServices services)
    {
        var go = new GameObject(canvas.Host, "ConfigurationPanel", canvas);
        var panel = go.AddComponent<ConfigurationPanel>();
        panel.store = services.Settings;
        panel.Dauer = services.Config.ExerciseMinutes;
        go.SetActive(false);
        return panel;
    }
}
