namespace Resonanz.Engine.UI;

/// <summary>
/// Binds the options of the <see cref="Dropdown"/> on the same object to text keys: the options
/// are the localized texts of the keys, rewritten when the language changes. The chosen option
/// stays chosen (no change event: the choice did not change, only its words).
/// </summary>
public sealed class LocalizedOptions : LanguageFollower
{
    private string[] keysField = [];

    public IReadOnlyList<string> keys
    {
        get => keysField;
        set
        {
            keysField = [.. value ?? []];
            Refresh();
        }
    }

    public override void Refresh()
    {
        if (gameObject is null || GetComponent<Dropdown>() is not { } dropdown)
        {
            return;
        }
        int chosen = dropdown.value;
        dropdown.options.Clear();
        foreach (var key in keysField)
        {
            dropdown.options.Add(Host.Localization.Get(key));
        }
        dropdown.SetValueWithoutNotify(chosen);
    }
}
