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
    public const string StartScreen = "shell.startscreen";
    public const string TabAbout = "shell.info.tab.about";
    public const string TabLevels = "shell.info.tab.levels";
    public const string TabStuck = "shell.info.tab.stuck";

    /// <summary>Help on coherence and the levels; {0}: the data folder.</summary>
    public const string HelpLevels = "shell.help.levels";

    /// <summary>Help when something does not work; {0}: the data folder.</summary>
    public const string HelpStuck = "shell.help.stuck";

    /// <summary>A web page could not be opened; {0}: its address.</summary>
    public const string LinkFailed = "shell.link.failed";

    public void Register(Localization l)
    {
        l.Add(Subtitle, "Atmen im Einklang mit dem Herzen", "Breathe in tune with your heart");
        l.Add(Live, "Live-Sitzung", "Live session");
        l.Add(Recordings, "Aufnahmen", "Recordings");
        l.Add(RecordingsLater, "Die Ansicht der Aufnahmen kommt in einer späteren Version.", "Reviewing recordings comes in a later version.");
        l.Add(Exercise, "Atemübung", "Breathing exercise");
        l.Add(Settings, "Einstellungen", "Settings");
        l.Add(Info, "Info", "About");
        l.Add(Quit, "Beenden", "Quit");
        l.Add(InfoTitle, "Über Resonanz", "About Resonanz");
        l.Add(InfoBody,
            "Resonanz hilft dir, ruhig und gleichmäßig zu atmen. Klemme den Pulssensor an einen Finger, "
            + "verbinde ihn über USB oder Bluetooth und atme mit der Kugel: Sie wächst beim Einatmen und "
            + "wird beim Ausatmen kleiner.\n\n"
            + "Aus deinem Puls berechnet Resonanz, wie gut Herzschlag und Atem zusammenschwingen (Kohärenz). "
            + "Je höher die Kohärenz, desto weiter steigst du auf: Basis, Silber, Gold.\n\n"
            + "Die Atemübung läuft auch ohne Sensor. Resonanz ist kein Medizinprodukt.",
            "Resonanz helps you breathe calmly and evenly. Clip the pulse sensor to a finger, connect it "
            + "over USB or Bluetooth and breathe with the ball: it grows as you breathe in and shrinks as "
            + "you breathe out.\n\n"
            + "From your pulse Resonanz works out how well heartbeat and breath swing together (coherence). "
            + "The higher the coherence, the further you climb: basis, silver, gold.\n\n"
            + "The breathing exercise also works without a sensor. Resonanz is not a medical device.");
        l.Add(TabAbout, "Über Resonanz", "About Resonanz");
        l.Add(TabLevels, "Kohärenz und Level", "Coherence and levels");
        l.Add(TabStuck, "Wenn es hakt", "If you are stuck");
        l.Add(HelpLevels,
            "Kohärenz: Atmest du langsam und gleichmäßig, steigt dein Puls beim Einatmen und sinkt beim Ausatmen. "
            + "Resonanz vergleicht diesen Rhythmus über die letzten 64 Herzschläge mit dem der Kugel: 0 bis 100, je höher, "
            + "desto enger schwingen Herz und Atem. Gold-Kohärenz: Puls und Puls-Amplitude (Gurt: nur Puls).\n"
            + "Start: Atme mit der Kugel; nach 64 Herzschlägen wird gemessen, nach 30 s kommt Basis.\n"
            + "Basis: Herz-Kohärenz 30 s über 80 bringt Silber.\n"
            + "Silber: Gold-Kohärenz 30 s über 80 bringt Gold. Über 80 blendet die Kugel aus – atme im gleichen Rhythmus weiter, unter 60 kommt sie zurück.\n"
            + "Gold: 30 s über 80 bringen die Krone; lange unter 60 geht es zurück zu Silber.\n"
            + "Die Zahl oben zählt die 30 s herunter; bei Gold zählt sie die Sekunden mit Gold-Kohärenz ab 60. Das Ziel-Level in den Einstellungen begrenzt den Aufstieg.",
            "Coherence: when you breathe slowly and evenly, your pulse rises as you breathe in and falls as you breathe out. "
            + "Resonanz compares this rhythm with the ball's over the last 64 heartbeats: 0 to 100, the higher, the "
            + "closer heart and breath swing. Gold coherence joins heart rate and pulse amplitude (a strap: heart rate alone).\n"
            + "Start: breathe with the ball; after 64 heartbeats coherence is measured, after 30 s basis follows.\n"
            + "Basis: heart coherence above 80 for 30 s brings silver.\n"
            + "Silver: gold coherence above 80 for 30 s brings gold. Above 80 the ball fades – keep the rhythm on your own, below 60 it comes back.\n"
            + "Gold: 30 s above 80 win the crown; long below 60 takes you back to silver.\n"
            + "The number at the top counts the 30 s down; at gold it counts the seconds with gold coherence of 60 or more. The target level in the settings caps the climb.");
        l.Add(HelpStuck,
            "Kein Sensor in der Liste: Stecke ihn ein, warte ein paar Sekunden und öffne die Liste erneut. Unter Linux "
            + "braucht dein Benutzer die Gruppe dialout für USB-Sensoren; für Bluetooth muss Bluetooth an sein.\n"
            + "Keine Herzschläge oder keine gültigen Daten: Der Finger muss ganz im Clip liegen; halte die Hand ruhig und warm.\n"
            + "Die Kohärenz bleibt niedrig: Atme langsamer und sanfter, nicht tiefer, und lass das Ausatmen so lang "
            + "sein wie die Kugel. Probiere in den Einstellungen eine andere Atemrate (5 bis 7 pro Minute passen den meisten).\n"
            + "Das Level wechselt nicht: Ist der automatische Levelwechsel in den Einstellungen an? Sonst Zurück und Weiter nutzen.\n"
            + "Nichts gespeichert: Sitzungen unter 128 Herzschlägen (etwa zwei Minuten) werden nicht gespeichert. "
            + "Aufnahmen liegen in {0}.",
            "No sensor in the list: plug it in, wait a few seconds and open the list again. On Linux your user needs "
            + "the dialout group for USB sensors; for Bluetooth, Bluetooth must be on.\n"
            + "No heartbeats or no valid data: the finger must sit fully in the clip; keep the hand still and warm.\n"
            + "Coherence stays low: breathe more slowly and gently, not deeper, and let the out-breath last as long as "
            + "the ball. Try another breathing rate in the settings (5 to 7 a minute suit most people).\n"
            + "The level does not change: is the automatic level switch on in the settings? Otherwise use Back and Next.\n"
            + "Nothing saved: sessions of fewer than 128 heartbeats (about two minutes) are not saved. "
            + "Recordings are kept in {0}.");
        l.Add(LinkFailed, "Die Seite ließ sich nicht öffnen. Adresse: {0}", "The page could not be opened. Its address: {0}");
        l.Add(InfoLink, "Hilfe im Browser öffnen", "Open help in the browser");
        l.Add(InfoClose, "Schließen", "Close");
        l.Add(NoSensor, "Kein Sensor verbunden", "No sensor connected");
        l.Add(NoSensorHint, "Verbinde einen Pulssensor, um die Sitzung zu beginnen.", "Connect a pulse sensor to begin the session.");
        l.Add(Connect, "Verbinden", "Connect");
        l.Add(StartScreen, "Startbildschirm", "Back to start");
    }
}
