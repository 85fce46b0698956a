using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Shell;

/// <summary>Small building blocks the shell's panels share: localized labels and buttons, the modal backdrop.</summary>
public static class ShellUI
{
    /// <summary>Backdrop behind a modal panel: darkens the screen and catches the pointer.</summary>
    public static readonly Color Dim = Color.FromHex("040812CC");

    /// <summary>The modal panels' face: the house panel colour, opaque, so nothing behind shows through the text.</summary>
    public static readonly Color ModalPanel = Color.FromHex("101B2D");

    /// <summary>A quiet frame line around a modal panel.</summary>
    public static readonly Color PanelRim = Color.FromHex("56B4E940");

    /// <summary>Binds <paramref name="label"/> to the text key <paramref name="key"/> (updates on a language switch).</summary>
    public static T Localize<T>(T label, string key) where T : UIComponent
    {
        label.gameObject.AddComponent<LocalizedText>().key = key;
        return label;
    }

    /// <summary>A label showing the localized text of <paramref name="key"/>.</summary>
    public static Label Text(GameObject parent, string name, string key, float size = UITheme.LabelSize, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = UIBuilder.Label(parent, name, "", size, alignment);
        return Localize(label, key);
    }

    /// <summary>A button whose caption is the localized text of <paramref name="key"/>.</summary>
    public static Button Button(GameObject parent, string name, string key, Action? onClick = null)
    {
        var button = UIBuilder.Button(parent, name, "", onClick);
        Localize(button.gameObject.Find("Text")!.GetComponent<Label>()!, key);
        return button;
    }

    /// <summary>A toggle whose caption is the localized text of <paramref name="key"/>.</summary>
    public static Toggle Toggle(GameObject parent, string name, string key, ToggleGroup? group = null, bool isOn = false)
    {
        var toggle = UIBuilder.Toggle(parent, name, "", group, isOn);
        var label = toggle.gameObject.Find("Label")!.GetComponent<Label>()!;
        label.shrinkToFit = true;
        Localize(label, key);
        return toggle;
    }

    /// <summary>
    /// A modal layer over the whole parent: a dark backdrop that swallows clicks and a rounded,
    /// framed panel ("Box", content goes under it) in front of it; Escape hides it. Returns the
    /// layer root and the box.
    /// </summary>
    public static (GameObject root, Image box) Modal(GameObject parent, string name)
    {
        var root = UIBuilder.Object(parent, name);
        // Escape closes it as its close button would (a panel that stores on close says how).
        root.AddComponent<Dismissable>();
        UIBuilder.Image(root, "Dim", Dim);
        // The box draws its frame colour; its first child, the face, covers all but a thin rim.
        var box = UIBuilder.Panel(root, "Box", PanelRim, UITheme.CornerRadius + 2);
        var face = UIBuilder.Panel(box.gameObject, "Face", ModalPanel, UITheme.CornerRadius + 1);
        face.rectTransform.Stretch(1.5f);
        return (root, box);
    }

    /// <summary>Places <paramref name="c"/> by pixels from its parent's top-left corner.</summary>
    public static T Px<T>(this T c, float x, float y, float width, float height) where T : UIComponent
    {
        c.rectTransform.Set(Vector2.Zero, Vector2.Zero, new(x, y), new(x + width, y + height));
        return c;
    }
}
