using System.Globalization;
using System.Numerics;
using Resonanz.App.Shell;
using Resonanz.Core.Logging;
using Resonanz.Core.Settings;
using Resonanz.Engine.Localization;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Settings;

/// <summary>
/// The settings screen and store of one screen: every setting is an integer under a fixed key,
/// written at once on each change. Others read the live values when they need them; nobody is
/// told when a setting changes. The panel is only hidden, never destroyed, so its controls keep
/// answering the getters while it is not shown. Create it after the screen's other UI so it is
/// drawn (and hit) on top of them.
/// </summary>
public sealed class ConfigurationPanel : Component
{
    /// <summary>Range of the breaths-per-minute slider (whole numbers).</summary>
    public const int MinBpM = 3, MaxBpM = 12;

    /// <summary>Breaths per minute the default button sets.</summary>
    public const int DefaultBpM = 6;

    private readonly string keyDeviceType = "DeviceType";
    private readonly string keyTargetLevel = "TargetLevel";
    private readonly string keySaveOn = "Save";
    private readonly string keyAutoOn = "Auto";

    // Heartbeat saving is always on: the key is kept for its name only and is never read or written.
#pragma warning disable CS0414 // kept with the other keys so the name stays reserved
    private readonly string keySaveHB = "SaveHB";
#pragma warning restore CS0414
    private readonly string keySaveStats = "SaveStats";
    private readonly string keyHR_Type = "HeartRateType";
    private readonly string keyLang = "Language";
    private readonly string keyBpM = "BpM";
    private readonly string keySoundOn = "SoundOn";
    private readonly string keyVolume = "Volume";

    public Toggle toggleDeviceUsb = null!, toggleDeviceBLE = null!;
    public Toggle toggleSave = null!, toggleSaveStats = null!;
    public Toggle toggleHR_Hardware = null!, toggleHR_Software = null!;
    public Toggle toggleLang_GER = null!, toggleLang_ENG = null!;
    public Toggle toggleAuto = null!;
    public Toggle toggleBase = null!, toggleSilver = null!, toggleGold = null!;
    public Slider sliderBpM = null!, sliderVolume = null!;
    public Toggle toggleSoundOn = null!;
    public Label txtBpMValue = null!, txtVolumeValue = null!;

    /// <summary>Length of the pacer-only exercise in minutes (from the app's config file; no key, no control).</summary>
    public int Dauer = 5;

    /// <summary>Breaths per minute of the pacer.</summary>
    public int BpM = DefaultBpM;

    /// <summary>Sound volume in percent (0..100).</summary>
    public int Volume = 50;

    /// <summary>Play the exercise sound.</summary>
    public bool SoundOn = true;

    private DeviceType deviceType = DeviceType.USB;
    private TargetLevel targetLevel = TargetLevel.BASE;
    private HRType hrType = HRType.HARDWARE;
    private Language Lang = Language.GER;

    internal ISettingsStore? store;

    // Layout pieces placed by the orientation layout.
    private Image box = null!;
    private Label title = null!;
    private Button closeButton = null!;
    private readonly List<GameObject> sections = [];

    /// <summary>Reads every key, sets the live values and the controls, switches the UI language.</summary>
    public void LoadConfiguration()
    {
        if (store is null)
        {
            return;
        }

        int device = store.GetInt(keyDeviceType, 1);
        deviceType = (DeviceType)device;
        if (device == 2)
        {
            toggleDeviceBLE.isOn = true;
        }
        else if (device == 1)
        {
            toggleDeviceUsb.isOn = true;
        }

        int target = store.GetInt(keyTargetLevel);
        targetLevel = (TargetLevel)target;
        Log.Write("LoadConfig.: targetlevel - " + NameOf(targetLevel));
        switch (target)
        {
            case 1: toggleBase.isOn = true; break;
            case 2: toggleSilver.isOn = true; break;
            case 3: toggleGold.isOn = true; break;
        }

        toggleSave.isOn = store.GetInt(keySaveOn, 1) == 1;
        toggleSaveStats.isOn = store.GetInt(keySaveStats, 1) == 1;
        toggleAuto.isOn = store.GetInt(keyAutoOn, 1) == 1;

        int hr = store.GetInt(keyHR_Type, 1);
        hrType = (HRType)hr;
        if (hr == 2)
        {
            toggleHR_Software.isOn = true;
        }
        else if (hr == 1)
        {
            toggleHR_Hardware.isOn = true;
        }

        int lang = store.GetInt(keyLang);
        Lang = (Language)lang;
        Log.Write("Sprache: " + NameOf(Lang));
        if (lang == 2)
        {
            toggleLang_ENG.isOn = true;
            Host.Localization.SetLanguage(Localization.English);
        }
        else if (lang == 1)
        {
            toggleLang_GER.isOn = true;
            Host.Localization.SetLanguage(Localization.German);
        }

        BpM = store.GetInt(keyBpM, DefaultBpM);
        Volume = store.GetInt(keyVolume, 50);
        SoundOn = store.GetInt(keySoundOn, 1) == 1;

        sliderBpM.value = BpM;
        sliderVolume.value = Volume;
        // A stored value outside a slider's range comes back as the range's nearest end. When the
        // slider already stood there it raised no change, so take the clamped value here: the live
        // value, the label and the store must not keep a rate the slider cannot show.
        if ((int)sliderBpM.value != BpM)
        {
            OnSliderBpMChanged();
        }
        if ((int)sliderVolume.value != Volume)
        {
            OnSliderVolumeChanged();
        }

        toggleSoundOn.isOn = SoundOn;

        txtBpMValue.text = BpM.ToString(CultureInfo.InvariantCulture);
        txtVolumeValue.text = VolumeText(Volume);
    }

    public DeviceType GetDevicetype() => deviceType;

    public TargetLevel GetTargetLevel() => targetLevel;

    public HRType GetHRtype() => hrType;

    /// <summary>True unless the heart rate comes from software (so an unset 0 counts as hardware).</summary>
    public bool IsHRTypeHardware() => hrType != HRType.SOFTWARE;

    public Language GetLanguage() => Lang;

    public bool GetSaveOn() => toggleSave.isOn;

    public bool GetSaveStats() => toggleSaveStats.isOn;

    /// <summary>Heartbeat files are always written.</summary>
    public bool GetSaveHB() => true;

    public bool GetAutoOn() => toggleAuto.isOn;

    public bool IsChartVisible() => true;

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    public void OnToggleDeviceChanged()
    {
        if (toggleDeviceUsb.isOn)
        {
            deviceType = DeviceType.USB;
        }
        else if (toggleDeviceBLE.isOn)
        {
            deviceType = DeviceType.BLE;
        }
        store?.SetInt(keyDeviceType, (int)deviceType);
    }

    public void OnToggleTargetLevelChanged()
    {
        if (toggleBase.isOn)
        {
            targetLevel = TargetLevel.BASE;
        }
        else if (toggleSilver.isOn)
        {
            targetLevel = TargetLevel.SILVER;
        }
        else if (toggleGold.isOn)
        {
            targetLevel = TargetLevel.GOLD;
        }
        store?.SetInt(keyTargetLevel, (int)targetLevel);
    }

    public void OnToggleSaveChanged() => store?.SetInt(keySaveOn, toggleSave.isOn ? 1 : 0);

    /// <summary>Heartbeat saving cannot be switched off; nothing to do.</summary>
    public void OnToggleSaveHBChanged()
    {
    }

    public void OnToggleSaveStatsChanged() => store?.SetInt(keySaveStats, toggleSaveStats.isOn ? 1 : 0);

    public void OnToggleAutoChanged() => store?.SetInt(keyAutoOn, toggleAuto.isOn ? 1 : 0);

    public void OnToggleHRChanged()
    {
        hrType = toggleHR_Hardware.isOn ? HRType.HARDWARE : HRType.SOFTWARE;
        store?.SetInt(keyHR_Type, (int)hrType);
    }

    public void OnToggleLangChanged()
    {
        if (toggleLang_GER.isOn)
        {
            Lang = Language.GER;
            Host.Localization.SetLanguage(Localization.German);
        }
        else
        {
            Lang = Language.ENG;
            Host.Localization.SetLanguage(Localization.English);
        }
        store?.SetInt(keyLang, (int)Lang);
    }

    public void OnSliderBpMChanged()
    {
        BpM = (int)sliderBpM.value;
        txtBpMValue.text = BpM.ToString(CultureInfo.InvariantCulture);
        store?.SetInt(keyBpM, BpM);
    }

    public void OnSliderVolumeChanged()
    {
        Volume = (int)sliderVolume.value;
        txtVolumeValue.text = VolumeText(Volume);
        store?.SetInt(keyVolume, Volume);
    }

    public void OnToggleSoundOnChanged()
    {
        SoundOn = toggleSoundOn.isOn;
        store?.SetInt(keySoundOn, SoundOn ? 1 : 0);
    }

    /// <summary>Back to the default breathing rate only; the slider's change stores it.</summary>
    public void OnSetDefaultButtonPushed() => sliderBpM.value = DefaultBpM;

    /// <summary>Takes the sliders' values, stores the four choice groups again (and sets the language), hides the panel.</summary>
    public void OnCloseButtonPushed()
    {
        Volume = (int)sliderVolume.value;
        BpM = (int)sliderBpM.value;
        OnToggleDeviceChanged();
        OnToggleTargetLevelChanged();
        OnToggleHRChanged();
        OnToggleLangChanged();
        Hide();
    }

    private static string NameOf<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    private static string VolumeText(int volume) => volume.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Builds the panel (hidden) under a UI parent of the screen: a dimmed backdrop and a framed
    /// box with the eight sections, two columns in landscape, one in portrait.
    /// </summary>
    public static ConfigurationPanel Create(GameObject canvas, AppServices services)
    {
        var (root, box) = ShellUI.Modal(canvas, "ConfigurationPanel");
        var panel = root.AddComponent<ConfigurationPanel>();
        panel.store = services.Settings;
        panel.Dauer = services.Config.ExerciseMinutes;
        panel.box = box;
        panel.Build(box.gameObject);
        OrientationLayout.Attach(root, panel.Layout);
        root.SetActive(false);
        return panel;
    }

    private void Build(GameObject content)
    {
        title = ShellUI.Text(content, "Title", SettingsTexts.Title, UITheme.HeadingSize, TextAnchor.MiddleLeft);
        title.bold = true;

        // Toggles start as laid out here; loading only switches toggles on, so these states are
        // what a close stores for a group the store left unset. The language follows what the
        // screen shows now, so closing the panel never flips the language by itself.
        bool german = Host.Localization.Language == Localization.German;

        var device = Section(content, "Connection", SettingsTexts.Connection, out var row);
        var deviceGroup = UIBuilder.ToggleGroup(device, "DeviceGroup");
        toggleDeviceUsb = Cell(ShellUI.Toggle(row, "USB", SettingsTexts.Usb, deviceGroup, true), 0, 2);
        toggleDeviceBLE = Cell(ShellUI.Toggle(row, "BLE", SettingsTexts.Ble, deviceGroup), 1, 2);

        var target = Section(content, "TargetLevel", SettingsTexts.Target, out row);
        var targetGroup = UIBuilder.ToggleGroup(target, "TargetGroup");
        toggleBase = Cell(ShellUI.Toggle(row, "Base", SettingsTexts.Base, targetGroup), 0, 3);
        toggleSilver = Cell(ShellUI.Toggle(row, "Silver", SettingsTexts.Silver, targetGroup), 1, 3);
        // No target (0) climbs like gold, so gold is what the panel shows until one is chosen.
        toggleGold = Cell(ShellUI.Toggle(row, "Gold", SettingsTexts.Gold, targetGroup, true), 2, 3);

        Section(content, "Saving", SettingsTexts.Saving, out row);
        toggleSave = Cell(ShellUI.Toggle(row, "Save", SettingsTexts.Recording, null, true), 0, 2);
        toggleSaveStats = Cell(ShellUI.Toggle(row, "SaveStats", SettingsTexts.Statistics, null, true), 1, 2);

        Section(content, "LevelSwitch", SettingsTexts.LevelSwitch, out row);
        toggleAuto = Cell(ShellUI.Toggle(row, "Auto", SettingsTexts.Automatic, null, true), 0, 1);

        var heart = Section(content, "HeartRate", SettingsTexts.HeartRate, out row);
        var hrGroup = UIBuilder.ToggleGroup(heart, "HRGroup");
        toggleHR_Hardware = Cell(ShellUI.Toggle(row, "Hardware", SettingsTexts.Hardware, hrGroup, true), 0, 2);
        toggleHR_Software = Cell(ShellUI.Toggle(row, "Software", SettingsTexts.Software, hrGroup), 1, 2);

        var language = Section(content, "Language", SettingsTexts.Language, out row);
        var langGroup = UIBuilder.ToggleGroup(language, "LangGroup");
        // Language names are written in their own language, whatever the interface shows.
        toggleLang_GER = Cell(UIBuilder.Toggle(row, "German", "Deutsch", langGroup, german), 0, 2);
        toggleLang_ENG = Cell(UIBuilder.Toggle(row, "English", "English", langGroup, !german), 1, 2);

        Section(content, "Pacer", SettingsTexts.Pacer, out row);
        sliderBpM = UIBuilder.Slider(row, "BpM", MinBpM, MaxBpM, DefaultBpM, wholeNumbers: true).Anchors(0, 0, 0.56f, 1);
        txtBpMValue = UIBuilder.Label(row, "BpMValue", DefaultBpM.ToString(CultureInfo.InvariantCulture), UITheme.LabelSize, TextAnchor.MiddleCenter)
            .Anchors(0.56f, 0, 0.68f, 1);
        txtBpMValue.bold = true;
        ShellUI.Button(row, "Default", SettingsTexts.Default, OnSetDefaultButtonPushed).Anchors(0.70f, 0, 1, 1);

        Section(content, "Sound", SettingsTexts.Sound, out row);
        toggleSoundOn = Cell(ShellUI.Toggle(row, "SoundOn", SettingsTexts.SoundOn, null, true), 0, 1);
        toggleSoundOn.rectTransform.Set(Vector2.Zero, new(0.30f, 1), Vector2.Zero, Vector2.Zero);
        sliderVolume = UIBuilder.Slider(row, "Volume", 0, 100, 50).Anchors(0.32f, 0, 0.82f, 1);
        txtVolumeValue = UIBuilder.Label(row, "VolumeValue", VolumeText(50), UITheme.LabelSize, TextAnchor.MiddleRight).Anchors(0.82f, 0, 1, 1);
        txtVolumeValue.bold = true;

        closeButton = ShellUI.Button(content, "Close", SettingsTexts.Close, OnCloseButtonPushed);

        foreach (var t in (Toggle[])[toggleDeviceUsb, toggleDeviceBLE])
        {
            t.onValueChanged += _ => OnToggleDeviceChanged();
        }
        foreach (var t in (Toggle[])[toggleBase, toggleSilver, toggleGold])
        {
            t.onValueChanged += _ => OnToggleTargetLevelChanged();
        }
        foreach (var t in (Toggle[])[toggleHR_Hardware, toggleHR_Software])
        {
            t.onValueChanged += _ => OnToggleHRChanged();
        }
        foreach (var t in (Toggle[])[toggleLang_GER, toggleLang_ENG])
        {
            t.onValueChanged += _ => OnToggleLangChanged();
        }
        toggleSave.onValueChanged += _ => OnToggleSaveChanged();
        toggleSaveStats.onValueChanged += _ => OnToggleSaveStatsChanged();
        toggleAuto.onValueChanged += _ => OnToggleAutoChanged();
        toggleSoundOn.onValueChanged += _ => OnToggleSoundOnChanged();
        sliderBpM.onValueChanged += _ => OnSliderBpMChanged();
        sliderVolume.onValueChanged += _ => OnSliderVolumeChanged();
    }

    // One section: a small heading over a row of controls.
    private GameObject Section(GameObject content, string name, string headingKey, out GameObject row)
    {
        var section = UIBuilder.Object(content, name);
        var heading = ShellUI.Text(section, "Heading", headingKey, UITheme.SmallSize);
        heading.bold = true;
        heading.color = UITheme.MutedText;
        heading.rectTransform.Set(Vector2.Zero, new(1, 0), Vector2.Zero, new(0, HeadingHeight));
        row = UIBuilder.Object(section, "Row");
        row.GetComponent<RectTransform>()!.Set(Vector2.Zero, new(1, 0), new(0, HeadingHeight + 4), new(0, HeadingHeight + 4 + RowHeight));
        sections.Add(section);
        return section;
    }

    private static T Cell<T>(T c, int index, int count) where T : UIComponent =>
        c.Anchors((float)index / count, 0, (float)(index + 1) / count, 1);

    private const float Pad = 28, TitleHeight = 44, HeadingHeight = 24, RowHeight = 38, SectionHeight = 84, CloseHeight = 48, ColumnGap = 44;

    // Landscape: two columns of four sections; portrait (or a narrow window): one column of eight.
    private void Layout(int width, int height)
    {
        bool oneColumn = height > width || width < 900;
        int columns = oneColumn ? 1 : 2;
        int perColumn = (sections.Count + columns - 1) / columns;
        float boxWidth = oneColumn ? Math.Min(640, width - 32) : Math.Min(1080, width - 64);
        float sectionsTop = Pad + TitleHeight + 12;
        float boxHeight = sectionsTop + perColumn * SectionHeight + 8 + CloseHeight + Pad;
        box.At(new(0.5f, 0.5f), new(boxWidth, boxHeight));

        float inner = boxWidth - 2 * Pad;
        float columnWidth = (inner - (columns - 1) * ColumnGap) / columns;
        title.Px(Pad, Pad, inner, TitleHeight);
        for (int i = 0; i < sections.Count; i++)
        {
            int c = i / perColumn, r = i % perColumn;
            var rt = sections[i].GetComponent<RectTransform>()!;
            float x = Pad + c * (columnWidth + ColumnGap), y = sectionsTop + r * SectionHeight;
            rt.Set(Vector2.Zero, Vector2.Zero, new(x, y), new(x + columnWidth, y + SectionHeight));
        }
        closeButton.Px(boxWidth - Pad - 200, boxHeight - Pad - CloseHeight, 200, CloseHeight);
    }
}
