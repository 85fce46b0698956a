using System.Globalization;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Signal;

/// <summary>
/// The processor's status line. A heartbeat only notes what the line will say (the values before
/// the heartbeat is counted); the text is made when it is read, so a session whose status nobody
/// shows builds no strings.
/// </summary>
internal sealed class ProcessorStatus
{
    private string? text = "";
    private int level, beats, pf, pa, gold;

    /// <summary>The line: the one set, or the one of the heartbeat last noted.</summary>
    public string Text
    {
        get => text ??= Format();
        set => text = value;
    }

    /// <summary>The line is <see cref="SampleProcessor.NoValidDataText"/>.</summary>
    public bool IsNoValidData => text is not null && text == SampleProcessor.NoValidDataText;

    /// <summary>Notes the values of the line for the next read.</summary>
    public void Note(int level, int beats, HeartBeat hb)
    {
        this.level = level;
        this.beats = beats;
        pf = hb.coherence_pf;
        pa = hb.coherence_pa;
        gold = hb.coherence_gold;
        text = null;
    }

    private string Format()
    {
        if (beats < CoherenceWindow.Size)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"heart beats left for calculating coherence ....  {CoherenceWindow.Size - beats} of {CoherenceWindow.Size}.");
        }

        return level switch
        {
            1 or 2 => string.Create(CultureInfo.InvariantCulture, $"Coherence: heart={pf}."),
            3 => string.Create(CultureInfo.InvariantCulture, $"Coherence: heart={pf} vascular={pa} gold={gold}"),
            4 => string.Create(CultureInfo.InvariantCulture, $"Coherence: gold={gold}"),
            _ => string.Create(CultureInfo.InvariantCulture, $"No Level. Coherence: heart={pf}."),
        };
    }
}
