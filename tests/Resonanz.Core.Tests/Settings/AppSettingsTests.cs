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

    // Switches are on only for exactly 1; choices keep values that name no member; numbers are
    // kept within their range, and an out-of-range stored number is stored again clamped.
    [Theory]
    [InlineData("Save", 2, "SaveOn=False")]
    [InlineData("Save", 1, "SaveOn=True")]
    [InlineData("SoundOn", -1, "SoundOn=False")]
    [InlineData("DeviceType", 5, "DeviceType=5")]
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
            "DeviceType" => $"DeviceType={(int)s.DeviceType}",
            "TargetLevel" => $"TargetLevel={s.TargetLevel}",
            "IsHRTypeHardware" => $"IsHRTypeHardware={s.IsHRTypeHardware}",
            "BpM" => $"BpM={s.BpM}",
            "BallColour" => $"BallColour={s.BallColour}",
            _ => $"Volume={s.Volume}",
        };
        Assert.Equal(expected, shown);
        var definition = SettingKeys.All.Single(d => d.Key == key);
        Assert.Equal(definition.Clamp(stored), store.GetInt(key));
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
        Assert.Equal(2, store.GetInt("Language"));
        Assert.Equal(0, store.GetInt("Save"));
        Assert.Equal(["BpM", "Language", "Save"], heard);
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
}
