using Resonanz.App.Texts;
using Resonanz.Engine.Localization;

namespace Resonanz.App.Session;

/// <summary>Texts of the live session screen and its device list.</summary>
public sealed class SessionTexts : ITextTable
{
    public void Register(Localization l)
    {
        l.Add("session.level.none", "Kein Sensor", "No sensor");
        l.Add("session.level.start", "Start", "Start");
        l.Add("session.level.basis", "Basis", "Basis");
        l.Add("session.level.silver", "Silber", "Silver");
        l.Add("session.level.gold", "Gold", "Gold");
        l.Add("session.seconds", "Sekunden", "seconds");

        l.Add("session.button.disconnect", "Trennen", "Disconnect");
        l.Add("session.button.settings", "Einstellungen", "Settings");
        l.Add("session.button.help", "Hilfe", "Help");
        l.Add("session.button.feedback", "Feedback", "Feedback");
        l.Add("session.button.recordings", "Aufnahmen", "Recordings");
        l.Add("session.button.quit", "Beenden", "Quit");
        l.Add("session.button.back", "◀ Zurück", "◀ Back");
        l.Add("session.button.forward", "Weiter ▶", "Next ▶");
        l.Add("session.button.connect", "Sensor verbinden", "Connect sensor");
        l.Add("session.button.start", "Zum Startbildschirm", "Back to start");
        l.Add("session.button.close", "Schließen", "Close");

        l.Add("session.disconnected.title", "Kein Sensor verbunden", "No sensor connected");
        l.Add("session.disconnected.hint",
            "Setze den Pulssensor auf einen Finger und verbinde ihn. Dann atme mit der Kugel.",
            "Clip the pulse sensor to a finger and connect it. Then breathe with the ball.");

        l.Add("session.note.viewer", "Die Aufnahmen-Ansicht kommt in einer späteren Version.",
            "The recordings view comes in a later version.");

        l.Add("session.devices.title", "Sensor wählen", "Choose a sensor");
        l.Add("session.devices.demo", "Demo-Sensor (simuliert, USB)", "Demo sensor (simulated, USB)");
        l.Add("session.devices.high", "Hohe Kohärenz", "High coherence");
        l.Add("session.devices.medium", "Mittlere Kohärenz", "Medium coherence");
        l.Add("session.devices.low", "Niedrige Kohärenz", "Low coherence");

        l.Add("session.crown.de", "Du hast die Krone erreicht!", "Du hast die Krone erreicht!");
        l.Add("session.crown.en", "You have reached the crown!", "You have reached the crown!");

        l.Add("session.info.title", "Resonanz", "Resonanz");
        l.Add("session.info.text",
            "Atme mit der Kugel: einatmen, während sie wächst, ausatmen, während sie schrumpft. Je ruhiger dein Herz dem Atem folgt, desto höher steigst du: Start, Basis, Silber, Gold und die Krone.",
            "Breathe with the ball: in while it grows, out while it shrinks. The more calmly your heart follows your breath, the higher you climb: start, basis, silver, gold and the crown.");
    }
}
