namespace Resonanz.Core.Settings;

/// <summary>Language of the user interface; stored as its integer value (0 when never set).</summary>
public enum Language
{
    /// <summary>German.</summary>
    GER = 1,

    /// <summary>English.</summary>
    ENG = 2,
}
