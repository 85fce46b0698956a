using Resonanz.App.Texts;
using Resonanz.Engine.Localization;

namespace Resonanz.App.Display;

/// <summary>Captions of the level displays.</summary>
public sealed class DisplayTexts : ITextTable
{
    public const string HeartRate = "display.heartRate";
    public const string PulseAmplitude = "display.pulseAmplitude";
    public const string PulseWave = "display.pulseWave";
    public const string Pacer = "display.pacer";
    public const string Spectrum = "display.spectrum";
    public const string Coherence = "display.coherence";
    public const string CoherenceCardiac = "display.coherenceCardiac";
    public const string CoherenceVascular = "display.coherenceVascular";
    public const string Min = "display.min";
    public const string Max = "display.max";
    public const string ShowHeartRate = "display.showHeartRate";

    public void Register(Localization localization)
    {
        localization.Add(HeartRate, "Herzfrequenz", "Heart rate");
        localization.Add(PulseAmplitude, "Puls-Amplitude", "Pulse amplitude");
        localization.Add(PulseWave, "Pulswelle", "Pulse wave");
        localization.Add(Pacer, "Atem-Schrittmacher", "Pacer");
        localization.Add(Spectrum, "Spektrum", "Spectrum");
        localization.Add(Coherence, "Kohärenz", "Coherence");
        localization.Add(CoherenceCardiac, "Herz-Kohärenz", "Heart coherence");
        localization.Add(CoherenceVascular, "Gefäß-Kohärenz", "Vascular coherence");
        localization.Add(Min, "min", "min");
        localization.Add(Max, "max", "max");
        localization.Add(ShowHeartRate, "Herzfrequenz zeigen", "Show heart rate");
    }
}
