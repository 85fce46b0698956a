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

    // Called as a static method: the instance method Localization.Add(language, key, text) has
    // the same three-string shape and would win over the extension.
    public void Register(Localization l)
    {
        AppTexts.Add(l, Title, "Einstellungen", "Settings");
        AppTexts.Add(l, Connection, "Verbindung", "Connection");
        AppTexts.Add(l, Usb, "USB-Kabel", "USB cable");
        AppTexts.Add(l, Ble, "Bluetooth LE", "Bluetooth LE");
        AppTexts.Add(l, Target, "Ziel-Level", "Target level");
        AppTexts.Add(l, Base, "Basis", "Basis");
        AppTexts.Add(l, Silver, "Silber", "Silver");
        AppTexts.Add(l, Gold, "Gold", "Gold");
        AppTexts.Add(l, Saving, "Speichern", "Saving");
        AppTexts.Add(l, Recording, "Aufnahme", "Recording");
        AppTexts.Add(l, Statistics, "Statistik", "Statistics");
        AppTexts.Add(l, LevelSwitch, "Levelwechsel", "Level switch");
        AppTexts.Add(l, Automatic, "automatisch", "automatic");
        AppTexts.Add(l, HeartRate, "Herzfrequenz", "Heart rate");
        AppTexts.Add(l, Hardware, "vom Sensor", "from sensor");
        AppTexts.Add(l, Software, "berechnet", "computed");
        AppTexts.Add(l, Language, "Sprache", "Language");
        AppTexts.Add(l, Pacer, "Atemzüge pro Minute", "Breaths per minute");
        AppTexts.Add(l, Default, "Standard", "Default");
        AppTexts.Add(l, Sound, "Ton", "Sound");
        AppTexts.Add(l, SoundOn, "an", "on");
        AppTexts.Add(l, Close, "Schließen", "Close");
    }
}
