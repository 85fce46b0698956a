namespace Resonanz.Core.Curves;

/// <summary>How a curve answers for times before its first or after its last key.</summary>
public enum WrapMode
{
    /// <summary>Holds the value of the nearest end key for ever.</summary>
    ClampForever = 0,

    /// <summary>Plays the keys once and does not repeat: outside the keys the nearest end key's value holds.</summary>
    Once = 1,
}
