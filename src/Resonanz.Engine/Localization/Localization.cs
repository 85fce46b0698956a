namespace Resonanz.Engine.Localization;

/// <summary>
/// Every UI text has a key; one table per language ("de", "en"). Switching is instant: texts bound
/// to keys refresh on <see cref="Changed"/>. A key missing from the current table falls back to the
/// other table, then to the key itself.
/// </summary>
public sealed class Localization
{
    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);

    /// <summary>The current language code.</summary>
    public string Language { get; private set; } = "en";

    /// <summary>Raised after the language changed.</summary>
    public event Action? Changed;

    public void Add(string language, string key, string text)
    {
        if (!tables.TryGetValue(language, out var t))
        {
            tables[language] = t = new Dictionary<string, string>(StringComparer.Ordinal);
        }
        t[key] = text;
    }

    public void SetLanguage(string language)
    {
        if (Language == language)
        {
            return;
        }
        Language = language;
        Changed?.Invoke();
    }

    public string Get(string key)
    {
        if (tables.TryGetValue(Language, out var t) && t.TryGetValue(key, out var text))
        {
            return text;
        }
        foreach (var other in tables.Values)
        {
            if (other.TryGetValue(key, out var fallback))
            {
                return fallback;
            }
        }
        return key;
    }
}
