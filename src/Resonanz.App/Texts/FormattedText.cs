using System.Globalization;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Texts;

/// <summary>
/// Binds the <see cref="Label"/> on the same object to a text made from the localization, such as
/// a text key's format with numbers or a path filled in. The text is made again when the language
/// changes, so a line with values switches language like any other. Empty until set.
/// </summary>
public sealed class FormattedText : LanguageFollower
{
    private Func<Engine.Localization.Localization, string>? compose;

    /// <summary>Shows what <paramref name="make"/> makes from the localization, now and after each language switch.</summary>
    public void Set(Func<Engine.Localization.Localization, string> make)
    {
        compose = make;
        Refresh();
    }

    /// <summary>Shows the text of <paramref name="key"/> with <paramref name="args"/> filled in (numbers in the invariant culture).</summary>
    public void Set(string key, params object?[] args) =>
        Set(l => string.Format(CultureInfo.InvariantCulture, l.Get(key), args));

    /// <summary>Empties the label.</summary>
    public void Clear()
    {
        compose = null;
        if (GetComponent<Label>() is { } label)
        {
            label.text = "";
        }
    }

    /// <summary>Makes the text again for the current language.</summary>
    public override void Refresh()
    {
        if (gameObject is null || compose is null || GetComponent<Label>() is not { } label)
        {
            return;
        }
        label.text = compose(Host.Localization);
    }
}
