using Resonanz.App.Texts;
using Resonanz.Engine.Localization;

namespace Resonanz.App.Assessment;

/// <summary>Texts of the resonance assessment.</summary>
public sealed class AssessmentTexts : ITextTable
{
    public void Register(Localization l)
    {
        l.Add("assess.title", "Deine Resonanzfrequenz finden", "Find your resonance rate");
        l.Add("assess.wait", "Verbinde den Sensor (oder den Demo-Sensor). Dann atmest du fünfmal je ein paar Minuten mit der Kugel, jedes Mal etwas langsamer.",
            "Connect the sensor (or the demo sensor). You then breathe with the ball five times for a few minutes, a little slower each time.");
        l.Add("assess.block", "Abschnitt {0} von {1}: {2} Atemzüge pro Minute", "Block {0} of {1}: {2} breaths per minute");
        l.Add("assess.breathe", "Atme ruhig mit der Kugel: ein, wenn sie wächst, aus, wenn sie kleiner wird.", "Breathe calmly with the ball: in as it grows, out as it shrinks.");
        l.Add("assess.pause", "Kurze Pause – gleich geht es mit {0} Atemzügen pro Minute weiter.", "A short pause – next: {0} breaths per minute.");
        l.Add("assess.pausehint", "Atme frei, bis die Kugel wieder anfängt.", "Breathe freely until the ball starts again.");
        l.Add("assess.stopped", "Der Sensor wurde getrennt: die Messung ist abgebrochen. Verbinde ihn und starte neu.", "The sensor was disconnected: the assessment stopped. Connect it and start again.");
        l.Add("assess.done", "Fertig. Der Balken der besten Rate ist grün.", "Done. The bar of the best rate is green.");
        l.Add("assess.swing", "Herzratenschwankung pro Atemzug (Schläge/min)", "Heart-rate swing per breath (bpm)");
        l.Add("assess.line", "{0}: Schwankung {1:0.0}, LF-Leistung {2:0} ms², Kohärenz {3:0}, Verzögerung {4:0}°",
            "{0}: swing {1:0.0}, LF power {2:0} ms², coherence {3:0}, lag {4:0}°");
        l.Add("assess.best", "Deine beste Rate: {0} Atemzüge pro Minute.", "Your best rate: {0} breaths per minute.");
        l.Add("assess.store", "Als Atemrate übernehmen", "Use as breathing rate");
        l.Add("assess.stored", "Gespeichert: {0} Atemzüge pro Minute (der Schrittmacher zählt ganze Atemzüge; am nächsten an {1}).",
            "Stored: {0} breaths per minute (the pacer counts whole breaths; the nearest to {1}).");
        l.Add("assess.back", "Zum Start", "Back to start");
        l.Add("shell.assess", "Resonanz finden", "Find resonance");
    }
}
