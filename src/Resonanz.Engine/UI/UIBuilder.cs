using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// Short ways to make UI objects in scene builders. Every object gets a RectTransform that fills
/// its parent; place it with <see cref="At{T}"/>, <see cref="Anchors{T}"/> or its RectTransform.
/// Controls come in the house look (see <see cref="UITheme"/>).
/// </summary>
public static class UIBuilder
{
    /// <summary>
    /// The host's event system, made on a new root object when there is none (found also while a
    /// deferred build has not woken it yet). The screen-wide keys (<see cref="KeyboardShortcuts"/>)
    /// and the hover hints (<see cref="Tooltip"/>) live on the same object.
    /// </summary>
    public static EventSystem EnsureEventSystem(Host host)
    {
        if (EventSystem.For(host) is { } running)
        {
            return running;
        }
        var roots = host.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponent<EventSystem>() is { } built)
            {
                return built;
            }
        }
        var go = new GameObject(host, "EventSystem");
        var events = go.AddComponent<EventSystem>();
        go.AddComponent<KeyboardShortcuts>();
        go.AddComponent<Tooltip>();
        return events;
    }

    /// <summary>A root UI object covering the window (and the event system, if the host has none yet).</summary>
    public static GameObject Canvas(Host host, string name = "Canvas")
    {
        EnsureEventSystem(host);
        var go = new GameObject(host, name);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>An empty UI object filling <paramref name="parent"/>.</summary>
    public static GameObject Object(GameObject parent, string name)
    {
        var go = new GameObject(parent.Host, name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A translucent dark panel with rounded corners.</summary>
    public static Image Panel(GameObject parent, string name, Color? color = null, float cornerRadius = UITheme.CornerRadius)
    {
        var img = Object(parent, name).AddComponent<Image>();
        img.color = color ?? UITheme.Panel;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A picture: a plain colour fill (no rounding).</summary>
    public static Image Image(GameObject parent, string name, Color color)
    {
        var img = Object(parent, name).AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Label Label(GameObject parent, string name, string text, float fontSize = UITheme.LabelSize, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = Object(parent, name).AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = UITheme.Text;
        return label;
    }

    /// <summary>A rounded button with a centred caption (child "Text").</summary>
    public static Button Button(GameObject parent, string name, string caption, Action? onClick = null)
    {
        var go = Object(parent, name);
        var face = go.AddComponent<Image>();
        face.cornerRadius = UITheme.CornerRadius;
        face.color = UITheme.Button;
        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        var text = Label(go, "Text", caption, UITheme.LabelSize, TextAnchor.MiddleCenter);
        text.shrinkToFit = true;
        text.rectTransform.Stretch(6);
        if (onClick is not null)
        {
            button.onClick += onClick;
        }
        return button;
    }

    /// <summary>A toggle with its caption (child "Label") right of the box; round when in a group.</summary>
    public static Toggle Toggle(GameObject parent, string name, string caption, ToggleGroup? group = null, bool isOn = false)
    {
        var go = Object(parent, name);
        var toggle = go.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.group = group;
        var label = Label(go, "Label", caption);
        label.rectTransform.Set(Vector2.Zero, Vector2.One, new(toggle.boxSize + 10, 0), Vector2.Zero);
        return toggle;
    }

    /// <summary>A toggle group on its own object (it draws nothing).</summary>
    public static ToggleGroup ToggleGroup(GameObject parent, string name, bool allowSwitchOff = false)
    {
        var group = Object(parent, name).AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        return group;
    }

    /// <summary>A horizontal slider; the range and value are set without raising events.</summary>
    public static Slider Slider(GameObject parent, string name, float min, float max, float value, bool wholeNumbers = false)
    {
        var slider = Object(parent, name).AddComponent<Slider>();
        slider.SetRange(min, max, wholeNumbers);
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Dropdown Dropdown(GameObject parent, string name, params string[] options)
    {
        var dropdown = Object(parent, name).AddComponent<Dropdown>();
        dropdown.options.AddRange(options);
        return dropdown;
    }

    /// <summary>A dropdown whose options are the localized texts of <paramref name="keys"/>, following language switches.</summary>
    public static Dropdown LocalizedDropdown(GameObject parent, string name, IReadOnlyList<string> keys)
    {
        var dropdown = Dropdown(parent, name, [.. keys.Select(parent.Host.Localization.Get)]);
        dropdown.gameObject.AddComponent<LocalizedOptions>().keys = keys;
        return dropdown;
    }

    public static InputField InputField(GameObject parent, string name, string placeholder = "", ContentType contentType = ContentType.Standard)
    {
        var field = Object(parent, name).AddComponent<InputField>();
        field.placeholder = placeholder;
        field.contentType = contentType;
        return field;
    }

    /// <summary>Places a fixed-size box: the point <paramref name="anchor"/> of the parent holds the same point of the box, moved by <paramref name="offset"/>.</summary>
    public static T At<T>(this T c, Vector2 anchor, Vector2 size, Vector2 offset = default) where T : UIComponent
    {
        c.rectTransform.Place(anchor, size, offset);
        return c;
    }

    /// <summary>Spans the fractions (x0, y0)–(x1, y1) of the parent (top left to bottom right), inset by <paramref name="inset"/> pixels.</summary>
    public static T Anchors<T>(this T c, float x0, float y0, float x1, float y1, float inset = 0) where T : UIComponent
    {
        c.rectTransform.Set(new(x0, y0), new(x1, y1), new(inset, inset), new(-inset, -inset));
        return c;
    }
}
