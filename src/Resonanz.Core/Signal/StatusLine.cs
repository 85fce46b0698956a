namespace Resonanz.Core.Signal;

/// <summary>What the processor's status line says, before it is put into words.</summary>
public enum StatusKind
{
    /// <summary>The newest sample was not valid.</summary>
    NoValidData,

    /// <summary>Heartbeats left until coherence is computed: A of B.</summary>
    Left,

    /// <summary>Cardiac coherence A (start and basis).</summary>
    Heart,

    /// <summary>Cardiac A, vascular B and gold C coherence (silver).</summary>
    Silver,

    /// <summary>Gold coherence A.</summary>
    Gold,

    /// <summary>No level: cardiac coherence A.</summary>
    NoLevel,
}

/// <summary>
/// The status line as kind and numbers. At each heartbeat the line describes the count of
/// heartbeats before it and the heartbeat record before it; this is the one rule that turns those
/// into what the line says, for the log's English text and for the screen's localized one alike.
/// </summary>
public readonly record struct StatusLine(StatusKind Kind, int A, int B, int C)
{
    /// <summary>The line for <paramref name="beatsBefore"/> heartbeats counted and the record's coherences, at <paramref name="level"/>.</summary>
    public static StatusLine Of(int level, int beatsBefore, int pf, int pa, int gold)
    {
        if (beatsBefore < CoherenceWindow.Size)
        {
            return new(StatusKind.Left, CoherenceWindow.Size - beatsBefore, CoherenceWindow.Size, 0);
        }
        return level switch
        {
            1 or 2 => new(StatusKind.Heart, pf, 0, 0),
            3 => new(StatusKind.Silver, pf, pa, gold),
            4 => new(StatusKind.Gold, gold, 0, 0),
            _ => new(StatusKind.NoLevel, pf, 0, 0),
        };
    }
}
