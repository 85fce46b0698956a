using Resonanz.Core.Settings;

namespace Resonanz.Core.Tests.Settings;

public sealed class AppSettingsTests
{
    private static (InMemorySettingsStore store, AppSettings settings) Loaded(params (string key, int value)[] stored)
    {
        var store = new InMemorySettingsStore(stored.Select(s => KeyValuePair.Create(s.key, s.value)));
        var settings = new AppSettings(store);
        settings.Load();
        return (store, settings);
    }

    [Fact]
    public void EmptyStore_GivesTheTableDefaults_AndWritesNothing()
    {
        var (store, s) = Loaded();
        Assert.Equal(DeviceType.USB, s.DeviceType);
        Assert.Equal((TargetLevel)0, s.TargetLevel);
        Assert.True(s.SaveOn && s.SaveStats && s.AutoOn && s.SoundOn && s.SaveHB && s.IsHRTypeHardware);
        Assert.Equal(HRType.HARDWARE, s.HRType);
        Assert.Equal((Language)0, s.Language);
        Assert.Equal(6, s.BpM);
        Assert.Equal(50, s.Volume);
        Assert.Equal(95, s.BallColour);
        Assert.Empty(store.Keys);
    }

    // A switch other than 0 or 1 and a choice outside its range read as their defaults; numbers
    // are kept within their range. A stored value read otherwise is stored again as it was read.
    [Theory]
    [InlineData("Save", 2, "SaveOn=True")]
    [InlineData("Save", 0, "SaveOn=False")]
    [InlineData("Save", 1, "SaveOn=True")]
    [InlineData("SoundOn", -1, "SoundOn=True")]
    [InlineData("Auto", 7, "AutoOn=True")]
    [InlineData("BreathTones", 3, "BreathTones=False")]
    [InlineData("DeviceType", 5, "DeviceType=1")]
    [InlineData("DeviceType", 2, "DeviceType=2")]
    [InlineData("TargetLevel", 9, "TargetLevel=0")]
    [InlineData("TargetLevel", 3, "TargetLevel=GOLD")]
    [InlineData("HeartRateType", 0, "IsHRTypeHardware=True")]
    [InlineData("HeartRateType", 2, "IsHRTypeHardware=False")]
    [InlineData("BpM", 40, "BpM=12")]
    [InlineData("BpM", 1, "BpM=3")]
    [InlineData("Volume", 101, "Volume=100")]
    [InlineData("BallColour", 30, "BallColour=30")]
    [InlineData("BallColour", -4, "BallColour=0")]
    [InlineData("BallColour", 250, "BallColour=100")]
    public void StoredValues_ReadByTheirKind(string key, int stored, string expected)
    {
        var (store, s) = Loaded((key, stored));
        string shown = expected.Split('=')[0] switch
        {
            "SaveOn" => $"SaveOn={s.SaveOn}",
            "SoundOn" => $"SoundOn={s.SoundOn}",
            "AutoOn" => $"AutoOn={s.AutoOn}",
            "BreathTones" => $"BreathTones={s.BreathTones}",
            "DeviceType" => $"DeviceType={(int)s.DeviceType}",
            "TargetLevel" => $"TargetLevel={s.TargetLevel}",
            "IsHRTypeHardware" => $"IsHRTypeHardware={s.IsHRTypeHardware}",
            "BpM" => $"BpM={s.BpM}",
            "BallColour" => $"BallColour={s.BallColour}",
            _ => $"Volume={s.Volume}",
        };
        Assert.Equal(expected, shown);
        var definition = SettingKeys.All.Single(d => d.Key == key);
        int read = definition.Kind == SettingKind.Number ? definition.Clamp(stored) : definition.OrDefault(stored);
        Assert.Equal(read, store.GetInt(key));
    }

    [Fact]
    public void EverySet_IsStoredAtOnceAndAnnounced()
    {
        var (store, s) = Loaded();
        var heard = new List<string>();
        s.Changed += d => heard.Add(d.Key);
        s.BpM = 20;
        s.Language = Language.ENG;
        s.SaveOn = false;
        Assert.Equal(12, store.GetInt("BpM"));
        Assert.Equal(120, store.GetInt("BpMTenths"));
        Assert.Equal(2, store.GetInt("Language"));
        Assert.Equal(0, store.GetInt("Save"));
        Assert.Equal(["BpMTenths", "BpM", "Language", "Save"], heard);
        Assert.False(store.HasKey("SaveHB"));
    }

    // Earlier versions kept the language under a second key too; a stored choice survives the move.
    [Theory]
    [InlineData(2, null, 2)]
    [InlineData(1, null, 1)]
    [InlineData(1, 2, 2)] // the settings' own key wins
    [InlineData(7, null, null)] // not a language: dropped
    public void LegacyLanguageKey_IsMigratedOnceAndRemoved(int legacy, int? language, int? expected)
    {
        var stored = new List<(string, int)> { (SettingKeys.LegacyLanguageKey, legacy) };
        if (language is { } l)
        {
            stored.Add(("Language", l));
        }
        var (store, s) = Loaded([.. stored]);
        Assert.False(store.HasKey(SettingKeys.LegacyLanguageKey));
        Assert.Equal(expected, store.HasKey("Language") ? store.GetInt("Language") : null);
        Assert.Equal((Language)(expected ?? 0), s.Language);
        Assert.False(AppSettings.MigrateLegacyLanguage(store));
    }

    [Fact]
    public void LegacyLanguage_InARealSettingsFile_IsMovedAndTheFileKeepsItsFormat()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings");
        File.WriteAllText(path, "# Resonanz settings: one key=value per line\nBpM=7\nLocalizationLanguage=2\n");
        var s = new AppSettings(new FileSettingsStore(path));
        s.Load();
        Assert.Equal(Language.ENG, s.Language);
        Assert.Equal(7, s.BpM);
        Assert.Equal("# Resonanz settings: one key=value per line\nBpM=7\nLanguage=2\n", File.ReadAllText(path));
    }

    [Fact]
    public void Table_HasOneRowPerKey_AndDefaultsWithinRange()
    {
        Assert.Equal(SettingKeys.All.Count, SettingKeys.All.Select(d => d.Key).Distinct().Count());
        foreach (var d in SettingKeys.All.Where(d => d.Kind == SettingKind.Number))
        {
            Assert.InRange(d.Default, d.Min, d.Max);
        }
        Assert.DoesNotContain(SettingKeys.All, d => d.Key == SettingKeys.SaveHB.Key);
    }

    // The rate in tenths beside the whole rate of earlier versions: the tenths win when stored,
    // an earlier file's whole rate still loads, and every set keeps the whole rate the nearest.
    [Theory]
    [InlineData(null, 7, 7.0, 7)]
    [InlineData(55, 6, 5.5, 6)]
    [InlineData(45, 9, 4.5, 5)]
    [InlineData(123, null, 12.0, 12)] // outside the range: the nearest end
    [InlineData(null, null, 6.0, 6)]
    public void BreathingRate_InTenths_AndTheWholeRateOfEarlierVersions(int? tenths, int? whole, double rate, int bpm)
    {
        var stored = new List<(string, int)>();
        if (tenths is { } t)
        {
            stored.Add(("BpMTenths", t));
        }
        if (whole is { } w)
        {
            stored.Add(("BpM", w));
        }
        var (_, s) = Loaded([.. stored]);
        Assert.Equal(rate, s.BreathsPerMinute);
        Assert.Equal(bpm, s.BpM);
    }

    [Theory]
    [InlineData(5.5, 55, 6)]
    [InlineData(5.44, 54, 5)]
    [InlineData(4.5, 45, 5)]
    [InlineData(2.0, 30, 3)]
    [InlineData(13.7, 120, 12)]
    [InlineData(double.NaN, 60, 6)]
    public void SettingTheRate_StoresTenthsAndTheNearestWholeRate(double set, int tenths, int whole)
    {
        var (store, s) = Loaded();
        s.BreathsPerMinute = set;
        Assert.Equal(tenths, store.GetInt("BpMTenths"));
        Assert.Equal(whole, store.GetInt("BpM"));
        Assert.Equal(tenths / 10.0, s.BreathsPerMinute);
        // The pacer's equal breath follows the tenths: 5.5 gives 10.909 s.
        Assert.Equal(60 / (tenths / 10.0), s.PacerBreath.GetTime(), 3);
    }

    [Fact]
    public void OnlyAnOlderVersionsWholeRate_InARealFile_StillLoads_AndIsNotRewritten()
    {
        using var folder = new TempFolder();
        var path = folder.File("settings");
        const string text = "# Resonanz settings: one key=value per line\nBpM=5\nSave=1\n";
        File.WriteAllText(path, text);
        var s = new AppSettings(new FileSettingsStore(path));
        s.Load();
        Assert.Equal(5.0, s.BreathsPerMinute);
        Assert.Equal(text, File.ReadAllText(path));
        s.BreathsPerMinute = 5.5;
        Assert.Equal("# Resonanz settings: one key=value per line\nBpM=6\nBpMTenths=55\nSave=1\n", File.ReadAllText(path));
    }

    // Each setting's own value tells real changes (old, new), from a set and from a load.
    [Fact]
    public void SettingValue_RaisesItsChangeOnlyWhenTheValueChanges()
    {
        var store = new InMemorySettingsStore();
        var s = new AppSettings(store);
        var volume = s[SettingKeys.Volume];
        var heard = new List<(int, int)>();
        volume.ValueChanged += (a, b) => heard.Add((a, b));
        s.Volume = 50; // the default: no change
        volume.Value = 130; // clamped
        s.Volume = 100;
        store.SetInt("Volume", 20);
        s.Load();
        volume.SetDefault();
        Assert.Equal([(50, 100), (100, 20), (20, 50)], heard);
        Assert.Same(volume, s[SettingKeys.Volume]);
        Assert.Equal(50, store.GetInt("Volume"));
    }

    // Every row of the table: its default reads back from an empty store, and a value outside its
    // range in the file falls back as its kind says.
    [Fact]
    public void EveryRow_DefaultsAndOutOfRangeFallback()
    {
        foreach (var d in SettingKeys.All)
        {
            var (_, fresh) = Loaded();
            Assert.Equal(d.Default, fresh[d].Value);
            var (store, s) = Loaded((d.Key, d.Max + 1000));
            int expected = d.Kind == SettingKind.Number ? d.Max : d.Default;
            Assert.Equal(expected, s[d].Value);
            Assert.Equal(expected, store.GetInt(d.Key));
        }
    }
}
