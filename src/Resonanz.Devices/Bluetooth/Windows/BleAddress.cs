using System.Globalization;

namespace Resonanz.Devices.Bluetooth.Windows;

/// <summary>48-bit Bluetooth addresses as numbers (Windows) and as text ("AA:BB:CC:DD:EE:FF", as BlueZ writes them).</summary>
public static class BleAddress
{
    /// <summary>The largest 48-bit address.</summary>
    public const ulong Max = 0xFFFF_FFFF_FFFF;

    /// <summary>The address as six upper-case hexadecimal pairs, most significant first, separated by colons.</summary>
    public static string Format(ulong address)
    {
        if (address > Max)
        {
            throw new ArgumentOutOfRangeException(nameof(address), address, "more than 48 bits");
        }
        Span<char> text = stackalloc char[17];
        for (int i = 0; i < 6; i++)
        {
            byte b = (byte)(address >> (8 * (5 - i)));
            text[3 * i] = HexDigit(b >> 4);
            text[3 * i + 1] = HexDigit(b & 0xF);
            if (i < 5)
            {
                text[3 * i + 2] = ':';
            }
        }
        return new string(text);
    }

    /// <summary>The address in <paramref name="text"/> (six hexadecimal pairs separated by colons or dashes, any case), or null.</summary>
    public static ulong? Parse(string? text)
    {
        if (text is null || text.Length != 17)
        {
            return null;
        }
        ulong value = 0;
        for (int i = 0; i < 6; i++)
        {
            if (i < 5 && text[3 * i + 2] is not (':' or '-'))
            {
                return null;
            }
            if (!byte.TryParse(text.AsSpan(3 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
            {
                return null;
            }
            value = value << 8 | b;
        }
        return value;
    }

    private static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'A' + v - 10);
}
