using System.Globalization;
using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>
/// A needle gauge: an arc scale coloured in bands, a needle turning about the middle of the
/// rectangle's bottom edge, and the value written below the hub as an integer (truncated
/// toward zero). Angles are in degrees from upright, positive counter-clockwise: by default
/// <see cref="minValue"/> puts the needle at +80° and <see cref="maxValue"/> at −80°. Values
/// outside the range hold the needle at the end but are written as they are.
/// </summary>
public sealed class Gauge : Graphic
{
    private const int ArcSegments = 48;

    private readonly Vector2[] arcPositions = new Vector2[ArcSegments * 6];
    private readonly Color[] arcColors = new Color[ArcSegments * 6];
    private readonly Vector2[] needle = new Vector2[3];
    private readonly Color[] needleColors = new Color[3];
    private Rect builtRect;
    private int builtVersion = -1;
    private int bandVersion;
    private float valueField;
    private string valueText = "0";
    private int shownInt;

    public float minValue;
    public float maxValue = 100;
    public float startAngle = 80;
    public float endAngle = -80;

    /// <summary>Arc width as a fraction of the radius.</summary>
    public float arcWidth = 0.18f;

    public Color needleColor = UITheme.Handle;
    public Color textColor = UITheme.Text;
    public float fontSize = UITheme.LabelSize;
    public bool showValue = true;

    private (float From, float To, Color Color)[] bands =
    [
        (0f, 0.4f, UITheme.Low),
        (0.4f, 0.7f, UITheme.Medium),
        (0.7f, 1f, UITheme.High),
    ];

    public Gauge()
    {
        raycastTarget = false;
    }

    /// <summary>Coloured stretches of the scale as fractions 0..1 of the range.</summary>
    public void SetBands(params (float From, float To, Color Color)[] newBands)
    {
        bands = newBands;
        bandVersion++;
    }

    public float value
    {
        get => valueField;
        set
        {
            valueField = value;
            int i = float.IsFinite(value) ? (int)Math.Clamp(value, int.MinValue, int.MaxValue) : 0;
            if (i != shownInt)
            {
                shownInt = i;
                valueText = i.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>The text written under the hub.</summary>
    public string ValueText => valueText;

    /// <summary>The needle's angle in degrees from upright (positive: counter-clockwise).</summary>
    public float NeedleAngle
    {
        get
        {
            float t = maxValue != minValue ? (valueField - minValue) / (maxValue - minValue) : 0;
            t = float.IsNaN(t) ? 0 : Math.Clamp(t, 0, 1);
            return startAngle + (endAngle - startAngle) * t;
        }
    }

    private static Vector2 Direction(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(a), -MathF.Cos(a));
    }

    private (Vector2 Centre, float Radius) Geometry(Rect r)
    {
        float textSpace = showValue ? fontSize * 1.4f : 0;
        float radius = Math.Max(0, Math.Min(r.Width / 2, r.Height - textSpace) * 0.95f);
        return (new Vector2(r.X + r.Width / 2, r.Y + radius / 0.95f), radius);
    }

    public override void Draw(IRenderer renderer)
    {
        var r = rect;
        var (c, radius) = Geometry(r);
        if (radius <= 1)
        {
            return;
        }
        if (r != builtRect || builtVersion != bandVersion)
        {
            BuildArc(c, radius);
            builtRect = r;
            builtVersion = bandVersion;
        }
        renderer.FillTriangles(arcPositions, arcColors);

        var dir = Direction(NeedleAngle);
        var side = new Vector2(-dir.Y, dir.X) * Math.Max(2, radius * 0.035f);
        needle[0] = c + side;
        needle[1] = c - side;
        needle[2] = c + dir * radius * 0.92f;
        needleColors[0] = needleColors[1] = needleColors[2] = needleColor;
        renderer.FillTriangles(needle, needleColors);
        renderer.FillCircle(c, Math.Max(3, radius * 0.07f), needleColor);
        if (showValue)
        {
            var m = renderer.MeasureText(valueText, fontSize, true);
            renderer.DrawText(valueText, new Vector2(MathF.Round(c.X - m.X / 2), MathF.Round(c.Y + fontSize * 0.3f)), fontSize, textColor, true);
        }
    }

    private void BuildArc(Vector2 c, float radius)
    {
        float inner = radius * (1 - arcWidth);
        for (int s = 0; s < ArcSegments; s++)
        {
            float t0 = (float)s / ArcSegments, t1 = (float)(s + 1) / ArcSegments;
            var d0 = Direction(startAngle + (endAngle - startAngle) * t0);
            var d1 = Direction(startAngle + (endAngle - startAngle) * t1);
            var col = BandColor((t0 + t1) / 2);
            int k = s * 6;
            arcPositions[k] = c + d0 * inner;
            arcPositions[k + 1] = c + d0 * radius;
            arcPositions[k + 2] = c + d1 * radius;
            arcPositions[k + 3] = c + d0 * inner;
            arcPositions[k + 4] = c + d1 * radius;
            arcPositions[k + 5] = c + d1 * inner;
            for (int j = 0; j < 6; j++)
            {
                arcColors[k + j] = col;
            }
        }
    }

    private Color BandColor(float t)
    {
        foreach (var (from, to, col) in bands)
        {
            if (t >= from && t <= to)
            {
                return col;
            }
        }
        return UITheme.Track;
    }
}
