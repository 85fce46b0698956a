using Resonanz.App.Texts;
using Resonanz.Engine.Localization;

namespace Resonanz.App.Settings;

/// <summary>Texts of the settings panel.</summary>
public sealed class SettingsTexts : ITextTable
{
    public const string Title = "settings.title";
    public const string Connection = "settings.connection";
    public const string Usb = "settings.usb";
    public const string Ble = "settings.ble";
    public const string Target = "settings.target";
    public const string Base = "settings.base";
    public const string Silver = "settings.silver";
    public const string Gold = "settings.gold";
    public const string Saving = "settings.saving";
    public const string Recording = "settings.recording";
    public const string Statistics = "settings.statistics";
    public const string LevelSwitch = "settings.levelswitch";
    public const string Automatic = "settings.automatic";
    public const string HeartRate = "settings.heartrate";
    public const string Hardware = "settings.hardware";
    public const string Software = "settings.software";
    public const string Language = "settings.language";
    public const string Pacer = "settings.pacer";
    public const string Default = "settings.default";
    public const string Sound = "settings.sound";
    public const string SoundOn = "settings.soundon";
    public const string Close = "settings.close";

    public void Register(Localization l)
    {
        l.Add(Title, "Einstellungen", "Settings");
        l.Add(Connection, "Verbindung", "Connection");
        l.Add(Usb, "USB-Kabel", "USB cable");
        l.Add(Ble, "Bluetooth LE", "Bluetooth LE");
        l.Add(Target, "Ziel-Level", "Target level");
        l.Add(Base, "Basis", "Basis");
        l.Add(Silver, "Silber", "Silver");
        l.Add(Gold, "Gold", "Gold");
        l.Add(Saving, "Speichern", "Saving");
        l.Add(Recording, "Aufnahme", "Recording");
        l.Add(Statistics, "Statistik", "Statistics");
        l.Add(LevelSwitch, "Levelwechsel", "Level switch");
        l.Add(Automatic, "automatisch", "automatic");
        l.Add(HeartRate, "Herzfrequenz", "Heart rate");
        l.Add(Hardware, "vom Sensor", "from sensor");
        l.Add(Software, "berechnet", "computed");
        l.Add(Language, "Sprache", "Language");
        l.Add(Pacer, "Atemzüge pro Minute", "Breaths per minute");
        l.Add(Default, "Standard", "Default");
        l.Add(Sound, "Ton", "Sound");
        l.Add(SoundOn, "an", "on");
        l.Add(Close, "Schließen", "Close");
    }
}
