namespace Resonanz.Core.Settings;

/// <summary>
/// The app's settings as typed live values over the integer store: every change is written to the
/// store at once and announced by <see cref="Changed"/>. Screens bind their controls to it; the
/// session, the pacer and the connection read it. Stored choices that name no member (a 0 never
/// written, a 5 for the device type) stay as they are until something sets them. Main thread only.
/// </summary>
public sealed class AppSettings
{
    private readonly ISettingsStore store;
    private DeviceType deviceType = DeviceType.USB;
    private TargetLevel targetLevel = TargetLevel.BASE;
    private HRType hrType = HRType.HARDWARE;
    private Language language = Language.GER;
    private bool saveOn = true, saveStats = true, autoOn = true, soundOn = true;

    /// <summary>Settings over <paramref name="store"/>; the live values are the construction values until <see cref="Load"/>.</summary>
    public AppSettings(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        this.store = store;
    }

    /// <summary>The store the settings live in.</summary>
    public ISettingsStore Store => store;

    /// <summary>A setting changed (its definition); raised after the store was written.</summary>
    public event Action<SettingDefinition>? Changed;

    /// <summary>Connection kind.</summary>
    public DeviceType DeviceType { get => deviceType; set => Write(SettingKeys.DeviceType, ref deviceType, value, (int)value); }

    /// <summary>Highest level of the climb; 0 when never chosen (climbs like gold).</summary>
    public TargetLevel TargetLevel { get => targetLevel; set => Write(SettingKeys.TargetLevel, ref targetLevel, value, (int)value); }

    /// <summary>Write the raw recording when a session ends.</summary>
    public bool SaveOn { get => saveOn; set => Write(SettingKeys.Save, ref saveOn, value, value ? 1 : 0); }

    /// <summary>Heartbeat files are always written.</summary>
    public bool SaveHB => true;

    /// <summary>Write the statistics file when a session ends.</summary>
    public bool SaveStats { get => saveStats; set => Write(SettingKeys.SaveStats, ref saveStats, value, value ? 1 : 0); }

    /// <summary>Which of the three files a session end writes, as these settings choose.</summary>
    public Recording.SessionFiles.Choice SaveChoice => new(SaveOn, SaveHB, SaveStats);

    /// <summary>Automatic level progression.</summary>
    public bool AutoOn { get => autoOn; set => Write(SettingKeys.Auto, ref autoOn, value, value ? 1 : 0); }

    /// <summary>Source of the heart rate.</summary>
    public HRType HRType { get => hrType; set => Write(SettingKeys.HeartRateType, ref hrType, value, (int)value); }

    /// <summary>True unless the heart rate comes from software (so an unset 0 counts as hardware).</summary>
    public bool IsHRTypeHardware => hrType != HRType.SOFTWARE;

    /// <summary>Interface language; 0 when never chosen.</summary>
    public Language Language { get => language; set => Write(SettingKeys.Language, ref language, value, (int)value); }

    /// <summary>Breaths per minute of the pacer, kept within the range of <see cref="SettingKeys.BpM"/>.</summary>
    public int BpM { get => Number(SettingKeys.BpM); set => SetNumber(SettingKeys.BpM, value); }

    /// <summary>Seconds of each block of the resonance assessment (60..300).</summary>
    public int AssessmentBlockSeconds
    {
        get => Number(SettingKeys.AssessmentBlockSeconds);
        set => SetNumber(SettingKeys.AssessmentBlockSeconds, value);
    }

    private readonly Dictionary<string, int> numbers = [];

    /// <summary>The breath pattern of the pacer.</summary>
    public Breathing.BreathPatternKind BreathPattern
    {
        get => (Breathing.BreathPatternKind)Number(SettingKeys.BreathPattern);
        set => SetNumber(SettingKeys.BreathPattern, (int)value);
    }

    /// <summary>The custom pattern in seconds: inhale, hold, exhale, hold.</summary>
    public (float In, float HoldIn, float Out, float HoldOut) CustomPattern
    {
        get => (Number(SettingKeys.CustomInhale) / 10f, Number(SettingKeys.CustomHoldIn) / 10f, Number(SettingKeys.CustomExhale) / 10f, Number(SettingKeys.CustomHoldOut) / 10f);
        set
        {
            SetNumber(SettingKeys.CustomInhale, (int)MathF.Round(value.In * 10));
            SetNumber(SettingKeys.CustomHoldIn, (int)MathF.Round(value.HoldIn * 10));
            SetNumber(SettingKeys.CustomExhale, (int)MathF.Round(value.Out * 10));
            SetNumber(SettingKeys.CustomHoldOut, (int)MathF.Round(value.HoldOut * 10));
        }
    }

    /// <summary>The pacer's breath: the chosen pattern (the equal one from the breathing rate).</summary>
    public Breathing.SingleBreath PacerBreath => Breathing.BreathPatterns.Breath(BreathPattern, BpM, CustomPattern);

    /// <summary>Soft tones at the start of each inhale and exhale.</summary>
    public bool BreathTones
    {
        get => Number(SettingKeys.BreathTones) == 1;
        set => SetNumber(SettingKeys.BreathTones, value ? 1 : 0);
    }

    /// <summary>Volume of the breath tones in percent.</summary>
    public int BreathTonesVolume
    {
        get => Number(SettingKeys.BreathTonesVolume);
        set => SetNumber(SettingKeys.BreathTonesVolume, value);
    }

    // Numbers (and the later switches) keep their live values here, read with their row's default and range.
    private int Number(SettingDefinition d) => numbers.TryGetValue(d.Key, out int v) ? v : d.Default;

    private void SetNumber(SettingDefinition d, int value)
    {
        int v = d.Clamp(value);
        numbers[d.Key] = v;
        store.SetInt(d.Key, v);
        Changed?.Invoke(d);
    }

    /// <summary>Play the exercise sound.</summary>
    public bool SoundOn { get => soundOn; set => Write(SettingKeys.SoundOn, ref soundOn, value, value ? 1 : 0); }

    /// <summary>Sound volume in percent, kept within 0..100.</summary>
    public int Volume { get => Number(SettingKeys.Volume); set => SetNumber(SettingKeys.Volume, value); }

    /// <summary>Tint of the exercise's ball (0 red, 50 yellow, 100 green), kept within 0..100.</summary>
    public int BallColour { get => Number(SettingKeys.BallColour); set => SetNumber(SettingKeys.BallColour, value); }

    /// <summary>
    /// Reads every key into the live values (absent keys give their defaults). Nothing is written,
    /// except a stored number outside its range, which is stored again as the range's nearest end.
    /// The interface language kept under <see cref="SettingKeys.LegacyLanguageKey"/> by earlier
    /// versions is moved to <see cref="SettingKeys.Language"/> first, so no stored choice is lost.
    /// </summary>
    public void Load()
    {
        MigrateLegacyLanguage(store);
        deviceType = (DeviceType)Read(SettingKeys.DeviceType);
        targetLevel = (TargetLevel)Read(SettingKeys.TargetLevel);
        saveOn = Read(SettingKeys.Save) == 1;
        saveStats = Read(SettingKeys.SaveStats) == 1;
        autoOn = Read(SettingKeys.Auto) == 1;
        hrType = (HRType)Read(SettingKeys.HeartRateType);
        language = (Language)Read(SettingKeys.Language);
        numbers[SettingKeys.BpM.Key] = ReadNumber(SettingKeys.BpM);
        numbers[SettingKeys.Volume.Key] = ReadNumber(SettingKeys.Volume);
        soundOn = Read(SettingKeys.SoundOn) == 1;
        numbers[SettingKeys.AssessmentBlockSeconds.Key] = ReadNumber(SettingKeys.AssessmentBlockSeconds);
        foreach (var d in (SettingDefinition[])[SettingKeys.BreathPattern, SettingKeys.CustomInhale, SettingKeys.CustomHoldIn,
            SettingKeys.CustomExhale, SettingKeys.CustomHoldOut, SettingKeys.BreathTones, SettingKeys.BreathTonesVolume])
        {
            numbers[d.Key] = d.Kind == SettingKind.Switch ? (Read(d) == 1 ? 1 : 0) : ReadNumber(d);
        }
        numbers[SettingKeys.BallColour.Key] = ReadNumber(SettingKeys.BallColour);
    }

    /// <summary>
    /// Moves a language stored under the legacy key to the language key (unless that already holds
    /// one) and removes the legacy key. True when the store was changed.
    /// </summary>
    public static bool MigrateLegacyLanguage(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(SettingKeys.LegacyLanguageKey))
        {
            return false;
        }
        int legacy = store.GetInt(SettingKeys.LegacyLanguageKey);
        if (!store.HasKey(SettingKeys.Language.Key) && legacy is (int)Language.GER or (int)Language.ENG)
        {
            store.SetInt(SettingKeys.Language.Key, legacy);
        }
        store.DeleteKey(SettingKeys.LegacyLanguageKey);
        return true;
    }

    private int Read(SettingDefinition d) => store.GetInt(d.Key, d.Default);

    private int ReadNumber(SettingDefinition d)
    {
        int stored = Read(d);
        int clamped = d.Clamp(stored);
        if (clamped != stored)
        {
            store.SetInt(d.Key, clamped);
        }
        return clamped;
    }

    // Every set is stored, even when the value is the same: a handler that stores again keeps the
    // file in step with what the screen shows.
    private void Write<T>(SettingDefinition d, ref T field, T value, int stored)
    {
        field = value;
        store.SetInt(d.Key, stored);
        Changed?.Invoke(d);
    }
}
