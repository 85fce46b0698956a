namespace Resonanz.Core.Settings;

/// <summary>Highest level the level game climbs to; stored as its integer value (0 when never set).</summary>
public enum TargetLevel
{
    /// <summary>Stop at the basis level.</summary>
    BASE = 1,

    /// <summary>Stop at the silver level.</summary>
    SILVER = 2,

    /// <summary>Climb up to gold.</summary>
    GOLD = 3,
}
