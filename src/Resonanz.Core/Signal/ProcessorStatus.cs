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
        var line = StatusLine.Of(level, beats, pf, pa, gold);
        return line.Kind switch
        {
            StatusKind.Left => string.Create(CultureInfo.InvariantCulture,
                $"heart beats left for calculating coherence ....  {line.A} of {line.B}."),
            StatusKind.Heart => string.Create(CultureInfo.InvariantCulture, $"Coherence: heart={line.A}."),
            StatusKind.Silver => string.Create(CultureInfo.InvariantCulture, $"Coherence: heart={line.A} vascular={line.B} gold={line.C}"),
            StatusKind.Gold => string.Create(CultureInfo.InvariantCulture, $"Coherence: gold={line.A}"),
            _ => string.Create(CultureInfo.InvariantCulture, $"No Level. Coherence: heart={line.A}."),
        };
    }
}
