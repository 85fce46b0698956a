using Resonanz.App.Texts;
using Resonanz.Engine.Localization;

namespace Resonanz.App.Shell;

/// <summary>Texts of the start screen, the information panel and the disconnected panel.</summary>
public sealed class ShellTexts : ITextTable
{
    public const string Subtitle = "shell.subtitle";
    public const string Live = "shell.live";
    public const string Recordings = "shell.recordings";
    public const string RecordingsLater = "shell.recordings.later";
    public const string Exercise = "shell.exercise";
    public const string Settings = "shell.settings";
    public const string Info = "shell.info";
    public const string Quit = "shell.quit";
    public const string InfoTitle = "shell.info.title";
    public const string InfoBody = "shell.info.body";
    public const string InfoLink = "shell.info.link";
    public const string InfoClose = "shell.info.close";
    public const string NoSensor = "shell.nosensor";
    public const string NoSensorHint = "shell.nosensor.hint";
    public const string Connect = "shell.connect";

    // Called as a static method: the instance method Localization.Add(language, key, text) has
    // the same three-string shape and would win over the extension.
    public void Register(Localization l)
    {
        AppTexts.Add(l, Subtitle, "Atmen im Einklang mit dem Herzen", "Breathe in tune with your heart");
        AppTexts.Add(l, Live, "Live-Sitzung", "Live session");
        AppTexts.Add(l, Recordings, "Aufnahmen", "Recordings");
        AppTexts.Add(l, RecordingsLater, "Die Ansicht der Aufnahmen kommt in einer späteren Version.", "Reviewing recordings comes in a later version.");
        AppTexts.Add(l, Exercise, "Atemübung", "Breathing exercise");
        AppTexts.Add(l, Settings, "Einstellungen", "Settings");
        AppTexts.Add(l, Info, "Info", "About");
        AppTexts.Add(l, Quit, "Beenden", "Quit");
        AppTexts.Add(l, InfoTitle, "Über Resonanz", "About Resonanz");
        AppTexts.Add(l, InfoBody,
            "Resonanz hilft dir, ruhig und gleichmäßig zu atmen. Klemme den Pulssensor an einen Finger, "
            + "verbinde ihn über USB oder Bluetooth und atme mit der Kugel: Sie wächst beim Einatmen und "
            + "wird beim Ausatmen kleiner.\n"
            + "Aus deinem Puls berechnet Resonanz, wie gut Herzschlag und Atem zusammenschwingen (Kohärenz). "
            + "Je höher die Kohärenz, desto weiter steigst du auf: Basis, Silber, Gold.\n"
            + "Die Atemübung läuft auch ohne Sensor. Resonanz ist kein Medizinprodukt.",
            "Resonanz helps you breathe calmly and evenly. Clip the pulse sensor to a finger, connect it "
            + "over USB or Bluetooth and breathe with the ball: it grows as you breathe in and shrinks as "
            + "you breathe out.\n"
            + "From your pulse Resonanz works out how well heartbeat and breath swing together (coherence). "
            + "The higher the coherence, the further you climb: basis, silver, gold.\n"
            + "The breathing exercise also works without a sensor. Resonanz is not a medical device.");
        AppTexts.Add(l, InfoLink, "Hilfe im Browser öffnen", "Open help in the browser");
        AppTexts.Add(l, InfoClose, "Schließen", "Close");
        AppTexts.Add(l, NoSensor, "Kein Sensor verbunden", "No sensor connected");
        AppTexts.Add(l, NoSensorHint, "Verbinde einen Pulssensor, um die Sitzung zu beginnen.", "Connect a pulse sensor to begin the session.");
        AppTexts.Add(l, Connect, "Verbinden", "Connect");
    }
}
