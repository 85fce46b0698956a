using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// A closed box showing the selected option; a click opens the option list on top of everything
/// (below the box, or above it when the window has no room below). Choosing an option sets
/// <see cref="value"/>; a click outside the list closes it. <see cref="onValueChanged"/> fires on
/// every change of <see cref="value"/>, made by the user or by code.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly RoundedRectMesh face = new();
    private readonly Vector2[] arrow = new Vector2[3];
    private readonly Color[] arrowColors = new Color[3];
    private int valueField;
    private GameObject? popup;

    /// <summary>The option texts, in order. After changing the list, set <see cref="value"/> or call <see cref="RefreshShownValue"/>.</summary>
    public List<string> options { get; } = [];

    public float fontSize = UITheme.LabelSize;
    public Color textColor = UITheme.Text;
    public float cornerRadius = UITheme.CornerRadius / 2;

    /// <summary>Height of one row of the open list; 0 uses the box's height.</summary>
    public float itemHeight;

    public event Action<int>? onValueChanged;

    /// <summary>Index of the selected option (0 when there are none).</summary>
    public int value
    {
        get => valueField;
        set => Set(value, true);
    }

    /// <summary>Text of the selected option, or "" without options.</summary>
    public string captionText => valueField >= 0 && valueField < options.Count ? options[valueField] : "";

    /// <summary>The option list is open.</summary>
    public bool IsExpanded => popup is { activeSelf: true };

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        RefreshShownValue();
    }

    /// <summary>Brings <see cref="value"/> back into the option range after the options changed (raising the event if it moves).</summary>
    public void RefreshShownValue() => Set(valueField, true);

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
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

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable)
        {
            return;
        }
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the option list.</summary>
    public void Show()
    {
        if (options.Count == 0)
        {
            return;
        }
        if (popup is null)
        {
            // A root object made when first needed, so it is drawn and hit after the scene's UI.
            popup = new GameObject(Host, gameObject.name + " list");
            popup.AddComponent<RectTransform>().Stretch();
            popup.AddComponent(new DropdownList(this));
            popup.AddComponent(new Dismissable { dismiss = Hide });
        }
        popup.SetActive(true);
    }

    /// <summary>Closes the option list.</summary>
    public void Hide() => popup?.SetActive(false);

    public override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>Height of one row of the open list.</summary>
    internal float RowHeight => itemHeight > 0 ? itemHeight : Math.Max(rect.Height, fontSize * 1.8f);

    internal void Choose(int index)
    {
        value = index;
        Hide();
    }

    public override void Draw(IRenderer renderer)
    {
        var r = rect;
        face.Draw(renderer, r, cornerRadius, StateColor, StateColor, false);
        var text = captionText;
        var m = renderer.MeasureText(text, fontSize);
        renderer.DrawText(text, new Vector2(r.X + 10, MathF.Round(r.Y + (r.Height - m.Y) / 2)), fontSize, textColor);
        float s = Math.Min(10, r.Height / 3), cx = r.Right - 12 - s, cy = r.Y + r.Height / 2;
        arrow[0] = new(cx - s, cy - s / 2);
        arrow[1] = new(cx + s, cy - s / 2);
        arrow[2] = new(cx, cy + s / 2);
        arrowColors[0] = arrowColors[1] = arrowColors[2] = textColor;
        renderer.FillTriangles(arrow, arrowColors);
    }
}
