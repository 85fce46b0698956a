using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>A colour as four bytes, red, green, blue, alpha (255 = opaque), as kept in text vertices.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public static Color32 From(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public Color ToColor() => Color.FromBytes(r, g, b, a);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
