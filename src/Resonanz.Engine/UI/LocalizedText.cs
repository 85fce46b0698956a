using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// Binds the <see cref="Label"/> (or <see cref="MeshText"/>) on the same object to a text key:
/// the text is the host's localized text for the key, refreshed when the language changes.
/// </summary>
public sealed class LocalizedText : LanguageFollower
{
    private string keyField = "";

    public string key
    {
        get => keyField;
        set
        {
            keyField = value ?? "";
            Refresh();
        }
    }

    /// <summary>Writes the current language's text for the key into the label.</summary>
    public override void Refresh()
    {
        if (gameObject is null || keyField.Length == 0)
        {
            return;
        }
        var text = Host.Localization.Get(keyField);
        if (GetComponent<Label>() is { } label)
        {
            label.text = text;
        }
        else if (GetComponent<MeshText>() is { } mesh)
        {
            mesh.text = text;
        }
    }
}
