namespace Resonanz.Core.Settings;

/// <summary>A settings store that lives in memory only: for replays and tests.</summary>
public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    /// <summary>An empty store.</summary>
    public InMemorySettingsStore()
    {
    }

    /// <summary>A store holding a copy of <paramref name="initial"/>.</summary>
    public InMemorySettingsStore(IEnumerable<KeyValuePair<string, int>> initial)
    {
        foreach (var (key, value) in initial)
        {
            SetInt(key, value);
        }
    }

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        texts.Remove(key);
        values[key] = value;
    }

    /// <inheritdoc />
    public string? GetText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return texts.GetValueOrDefault(key);
    }

    /// <inheritdoc />
    public void SetText(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null)
        {
            texts.Remove(key);
            return;
        }
        values.Remove(key);
        texts[key] = value;
    }

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key) || texts.ContainsKey(key);
    }

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        values.Remove(key);
        texts.Remove(key);
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        values.Clear();
        texts.Clear();
    }

    /// <inheritdoc />
    public IReadOnlyList<string> Keys => [.. values.Keys.Concat(texts.Keys).Order(StringComparer.Ordinal)];
}
