namespace Resonanz.Devices.Serial;

/// <summary>
/// Orders port names by their text and then by their trailing number as a number, so that
/// "ttyUSB2" comes before "ttyUSB10" and "COM9" before "COM10".
/// </summary>
internal sealed class PortNameOrder : IComparer<string>
{
    public static PortNameOrder Instance { get; } = new();

    public int Compare(string? x, string? y)
    {
        if (x is null || y is null)
        {
            return string.CompareOrdinal(x, y);
        }
        var (xs, xn) = Split(x);
        var (ys, yn) = Split(y);
        int byStem = string.Compare(xs, ys, StringComparison.OrdinalIgnoreCase);
        if (byStem != 0)
        {
            return byStem;
        }
        int byNumber = xn.CompareTo(yn);
        return byNumber != 0 ? byNumber : string.CompareOrdinal(x, y);
    }

    private static (string Stem, long Number) Split(string name)
    {
        int digits = name.Length;
        while (digits > 0 && char.IsAsciiDigit(name[digits - 1]))
        {
            digits--;
        }
        // At most 18 digits fit a long; longer runs compare as text only.
        if (digits == name.Length || name.Length - digits > 18)
        {
            return (name, -1);
        }
        return (name[..digits], long.Parse(name.AsSpan(digits), System.Globalization.CultureInfo.InvariantCulture));
    }
}
