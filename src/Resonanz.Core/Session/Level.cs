namespace Resonanz.Core.Session;

/// <summary>The levels of the game. The numbers are the ones the session files store; never renumber them.</summary>
public enum Level
{
    /// <summary>No session: the disconnected screen.</summary>
    None = 0,

    /// <summary>The first level of a session: the coherence window fills.</summary>
    Start = 1,

    /// <summary>Cardiac coherence.</summary>
    Basis = 2,

    /// <summary>Cardiac and vascular coherence.</summary>
    Silver = 3,

    /// <summary>The gold coherence, with its seconds counter and the crown.</summary>
    Gold = 4,
}
