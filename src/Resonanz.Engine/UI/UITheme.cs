using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>
/// The calm default look: light text on translucent dark panels, rounded controls, one
/// colour-blind-safe ramp for low / medium / high values. The backend's font is DejaVu Sans;
/// sizes are its pixel sizes. Controls copy these values when they are made, so a screen can
/// still change any single control.
/// </summary>
public static class UITheme
{
    /// <summary>Body text and control captions.</summary>
    public const float LabelSize = 20f;

    /// <summary>The smallest size any label uses.</summary>
    public const float SmallSize = 18f;

    /// <summary>Status and countdown lines, headings.</summary>
    public const float HeadingSize = 28f;

    /// <summary>Corner radius of buttons, fields and panels, in pixels.</summary>
    public const float CornerRadius = 10f;

    public static readonly Color Text = Color.FromHex("EEF2F7");
    public static readonly Color MutedText = Color.FromHex("B9C4D2");
    public static readonly Color Panel = Color.FromHex("0E1624D0");
    public static readonly Color PanelLight = Color.FromHex("1B2738E0");
    public static readonly Color Button = Color.FromHex("2B4C70");
    public static readonly Color ButtonHover = Color.FromHex("376089");
    public static readonly Color ButtonPressed = Color.FromHex("1F3854");
    public static readonly Color Disabled = Color.FromHex("2A3440A0");
    public static readonly Color Field = Color.FromHex("0A111CF0");
    public static readonly Color FieldFocused = Color.FromHex("13213A");
    public static readonly Color Selection = Color.FromHex("2F5E8C");
    public static readonly Color Track = Color.FromHex("3A4656");
    public static readonly Color Accent = Color.FromHex("56B4E9");
    public static readonly Color Handle = Color.FromHex("F2F5F9");

    /// <summary>Low values: vermillion.</summary>
    public static readonly Color Low = Color.FromHex("D55E00");

    /// <summary>Medium values: amber.</summary>
    public static readonly Color Medium = Color.FromHex("E69F00");

    /// <summary>High values: bluish green.</summary>
    public static readonly Color High = Color.FromHex("009E73");

    /// <summary>WCAG contrast ratio (1..21) of two opaque colours.</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="top"/> blended over an opaque <paramref name="under"/>.</summary>
    public static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }
}
