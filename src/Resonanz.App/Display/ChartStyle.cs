using Resonanz.Engine.Backend;
using Resonanz.Engine.UI;

namespace Resonanz.App.Display;

/// <summary>Colours and sizes of the level displays (kept as fields: building a colour from hex allocates).</summary>
public static class ChartStyle
{
    /// <summary>Pulse wave: a soft light blue.</summary>
    public static readonly Color Pleth = Color.FromHex("9CCFF0");

    /// <summary>Heart rate: warm peach.</summary>
    public static readonly Color HeartRate = Color.FromHex("F6A26B");

    /// <summary>Pulse amplitude: pale rose, apart from the heart rate beside it.</summary>
    public static readonly Color PulseAmplitude = Color.FromHex("F0A8C8");

    /// <summary>Pacer series: a calm lavender that stands apart from the warm rate curves.</summary>
    public static readonly Color Pacer = Color.FromHex("B3A6F0");

    /// <summary>The negated pacer series: the same lavender, quieter.</summary>
    public static readonly Color PacerMinus = Color.FromHex("B3A6F0A0");

    /// <summary>Cursor bar: a faint white line.</summary>
    public static readonly Color Cursor = Color.FromHex("FFFFFF50");

    /// <summary>A note that asks for care (many corrected beats): the theme's amber.</summary>
    public static readonly Color Warning = UITheme.Medium;

    public static readonly Color PanelFill = Color.FromHex("0E1624B8");
    public static readonly Color Text = UITheme.Text;
    public static readonly Color MutedText = UITheme.MutedText;
    public static readonly Color Needle = UITheme.Handle;

    /// <summary>Caption and legend size.</summary>
    public const float CaptionSize = 20f;

    /// <summary>Min/max numbers and their captions.</summary>
    public const float NumberSize = 18f;

    /// <summary>Gauge value.</summary>
    public const float ValueSize = 26f;

    /// <summary>The processor's status line on the start display.</summary>
    public const float StatusSize = 28f;

    /// <summary>Height of a panel's caption row, pixels.</summary>
    public const float CaptionRow = 28f;

    /// <summary>Height of the gauge's value row, pixels.</summary>
    public const float ValueRow = 32f;

    /// <summary>Side of the small square buttons in a panel's caption row.</summary>
    public const float IconButton = 34f;

    public const float SeriesThickness = 2.5f;
    public const float CursorThickness = 2f;
}
