using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>
/// A horizontal slider from <see cref="minValue"/> (left) to <see cref="maxValue"/> (right). The
/// value always lies within the range (and is whole with <see cref="wholeNumbers"/>); pressing
/// or dragging on the track moves it. <see cref="onValueChanged"/> fires on every change, made
/// by the user or by code, including a change forced by a new range.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float minField, maxField = 1, valueField;
    private bool wholeField;

    public Color trackColor = UITheme.Track;
    public Color fillColor = UITheme.Accent;
    public Color handleColor = UITheme.Handle;

    /// <summary>Radius of the round handle in pixels; the track ends that far inside the rectangle.</summary>
    public float handleRadius = 11;

    public float trackThickness = 6;

    public event Action<float>? onValueChanged;

    public float minValue
    {
        get => minField;
        set
        {
            minField = value;
            Set(valueField, true);
        }
    }

    public float maxValue
    {
        get => maxField;
        set
        {
            maxField = value;
            Set(valueField, true);
        }
    }

    public bool wholeNumbers
    {
        get => wholeField;
        set
        {
            wholeField = value;
            Set(valueField, true);
        }
    }

    public float value
    {
        get => valueField;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => maxField > minField ? (valueField - minField) / (maxField - minField) : 0;
        set => this.value = minField + (maxField - minField) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Range and rounding at once (the value is pulled into the new range silently).</summary>
    public void SetRange(float min, float max, bool whole)
    {
        minField = min;
        maxField = max;
        wholeField = whole;
        Set(valueField, false);
    }

    private float Clamp(float v)
    {
        float lo = Math.Min(minField, maxField), hi = Math.Max(minField, maxField);
        if (float.IsNaN(v))
        {
            v = lo;
        }
        v = Math.Clamp(v, lo, hi);
        return wholeField ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == valueField)
        {
            return;
        }
        valueField = v;
        if (notify)
        {
            onValueChanged?.Invoke(v);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        MoveTo(eventData.position);
    }

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData.position);

    private void MoveTo(Vector2 p)
    {
        if (!interactable)
        {
            return;
        }
        var r = rect;
        float x0 = r.X + handleRadius, x1 = r.Right - handleRadius;
        normalizedValue = x1 > x0 ? (p.X - x0) / (x1 - x0) : 0;
    }

    public override void Draw(IRenderer renderer)
    {
        var r = rect;
        float x0 = r.X + handleRadius, x1 = r.Right - handleRadius, cy = r.Y + r.Height / 2;
        float hx = x0 + (x1 - x0) * normalizedValue;
        var track = new Rect(x0, cy - trackThickness / 2, Math.Max(0, x1 - x0), trackThickness);
        renderer.FillRect(track, interactable ? trackColor : UITheme.Disabled);
        renderer.FillRect(track with { Width = Math.Max(0, hx - x0) }, interactable ? fillColor : UITheme.Disabled);
        renderer.FillCircle(new Vector2(hx, cy), handleRadius + (IsPointerInside || IsPressed ? 2 : 0), handleColor);
    }
}
