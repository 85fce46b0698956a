namespace Resonanz.Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts.</summary>
public enum ContentType
{
    /// <summary>Any character.</summary>
    Standard,

    /// <summary>Digits with an optional leading minus sign.</summary>
    IntegerNumber,
}
