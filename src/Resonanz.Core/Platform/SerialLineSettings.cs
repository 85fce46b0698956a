namespace Resonanz.Core.Platform;

/// <summary>Parity of a serial line.</summary>
public enum SerialParity
{
    /// <summary>No parity bit.</summary>
    None,

    /// <summary>Odd parity.</summary>
    Odd,

    /// <summary>Even parity.</summary>
    Even,
}

/// <summary>Stop bits of a serial line.</summary>
public enum SerialStopBits
{
    /// <summary>One stop bit.</summary>
    One = 1,

    /// <summary>Two stop bits.</summary>
    Two = 2,
}

/// <summary>Line settings of a serial sensor port: baud rate, parity, data bits and stop bits.</summary>
/// <param name="BaudRate">Bits per second.</param>
/// <param name="Parity">Parity bit.</param>
/// <param name="DataBits">Data bits per character (5..8).</param>
/// <param name="StopBits">Stop bits.</param>
public sealed record SerialLineSettings(int BaudRate, SerialParity Parity, int DataBits, SerialStopBits StopBits)
{
    /// <summary>115200 8N1, the line of the supported five-byte oximeters.</summary>
    public static SerialLineSettings Default { get; } = new(115200, SerialParity.None, 8, SerialStopBits.One);

    /// <summary>
    /// Reads the short form "BAUD DPS" (for example "115200 8N1" or "19200 8O1": data bits 5..8,
    /// parity N, O or E, stop bits 1 or 2); null when the text is not one.
    /// </summary>
    public static SerialLineSettings? Parse(string? text)
    {
        var parts = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || parts[1].Length != 3
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int baud)
            || baud is < 50 or > 4_000_000)
        {
            return null;
        }
        var f = parts[1].ToUpperInvariant();
        int data = f[0] - '0';
        SerialParity? parity = f[1] switch { 'N' => SerialParity.None, 'O' => SerialParity.Odd, 'E' => SerialParity.Even, _ => null };
        SerialStopBits? stop = f[2] switch { '1' => SerialStopBits.One, '2' => SerialStopBits.Two, _ => null };
        return data is >= 5 and <= 8 && parity is { } p && stop is { } s ? new SerialLineSettings(baud, p, data, s) : null;
    }

    /// <summary>The short form, for example "115200 8N1".</summary>
    public override string ToString() =>
        $"{BaudRate} {DataBits}{Parity switch { SerialParity.Odd => 'O', SerialParity.Even => 'E', _ => 'N' }}{(int)StopBits}";
}
