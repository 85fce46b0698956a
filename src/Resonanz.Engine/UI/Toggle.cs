using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>
/// An on/off switch drawn as a box (a round one inside a <see cref="ToggleGroup"/>) at the left
/// of its rectangle; its caption is a child label. <see cref="onValueChanged"/> fires on every
/// change, made by the user or by code.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOnField;
    private ToggleGroup? groupField;

    public Color boxColor = UITheme.Field;
    public Color checkColor = UITheme.Accent;
    public Color borderColor = UITheme.MutedText;

    /// <summary>Side of the box in pixels (limited to the rectangle's height).</summary>
    public float boxSize = 26;

    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => isOnField;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => groupField;
        set
        {
            if (groupField == value)
            {
                return;
            }
            groupField?.Unregister(this);
            groupField = value;
            if (value is not null)
            {
                value.Register(this);
                if (isOnField)
                {
                    value.NotifyToggleOn(this, true);
                }
            }
        }
    }

    /// <summary>Changes the state without raising <see cref="onValueChanged"/> (the group still switches the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (value == isOnField)
        {
            return;
        }
        if (!value && groupField is not null && !groupField.MaySwitchOff(this))
        {
            return;
        }
        isOnField = value;
        if (value)
        {
            groupField?.NotifyToggleOn(this, notify);
        }
        if (notify)
        {
            onValueChanged?.Invoke(value);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
        {
            isOn = !isOn;
        }
    }

    public override void Draw(IRenderer renderer)
    {
        var r = rect;
        float s = Math.Min(boxSize, r.Height);
        var c = new Vector2(r.X + s / 2, r.Y + r.Height / 2);
        var rim = !interactable ? UITheme.Disabled : IsPointerInside ? UITheme.Text : borderColor;
        if (groupField is not null)
        {
            renderer.FillCircle(c, s / 2, rim);
            renderer.FillCircle(c, s / 2 - 2, boxColor);
            if (isOnField)
            {
                renderer.FillCircle(c, s / 2 - 6, checkColor);
            }
            return;
        }
        var outer = new Rect(r.X, c.Y - s / 2, s, s);
        renderer.FillRect(outer, rim);
        renderer.FillRect(new Rect(outer.X + 2, outer.Y + 2, s - 4, s - 4), boxColor);
        if (isOnField)
        {
            renderer.FillRect(new Rect(outer.X + 6, outer.Y + 6, s - 12, s - 12), checkColor);
        }
    }
}
