using System.Collections.Immutable;
using System.Globalization;

namespace Resonanz.App.Texts;

/// <summary>
/// Decimal texts of the whole numbers labels show (heart rates, coherence, seconds), made
/// once, so a label that follows a number is set without making strings.
/// </summary>
public static class NumberText
{
    /// <summary>Lowest number kept ready.</summary>
    public const int Lowest = -1000;

    /// <summary>Highest number kept ready.</summary>
    public const int Highest = 1000;

    private static readonly ImmutableArray<string> texts =
        [.. Enumerable.Range(Lowest, Highest - Lowest + 1).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>The decimal text of <paramref name="value"/> (a shared one inside the prepared range).</summary>
    public static string Of(int value) =>
        value is >= Lowest and <= Highest ? texts[value - Lowest] : value.ToString(CultureInfo.InvariantCulture);
}
