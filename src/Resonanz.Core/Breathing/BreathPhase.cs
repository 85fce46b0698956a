namespace Resonanz.Core.Breathing;

/// <summary>Where in its breath a breathing run is, as found by the last scale computation.</summary>
public enum BreathPhase
{
    /// <summary>No scale computed yet.</summary>
    UNKNOWN = 0,

    /// <summary>Breathing in.</summary>
    INHALE = 1,

    /// <summary>Holding after breathing in.</summary>
    INHALE_HOLD = 2,

    /// <summary>Breathing out.</summary>
    EXHALE = 3,

    /// <summary>Holding after breathing out.</summary>
    EXHALE_HOLD = 4,
}
