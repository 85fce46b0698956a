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

    /// <summary>The short form, for example "115200 8N1".</summary>
    public override string ToString() =>
        $"{BaudRate} {DataBits}{Parity switch { SerialParity.Odd => 'O', SerialParity.Even => 'E', _ => 'N' }}{(int)StopBits}";
}
