namespace Resonanz.Core.Settings;

/// <summary>
/// The key-value settings store: integers (and a few texts) under plain-text keys (compared ordinally). Every
/// change is kept at once; a store that persists does so before the call returns. Main thread only.
/// </summary>
public interface ISettingsStore
{
    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    void SetInt(string key, int value);

    /// <summary>The text under <paramref name="key"/>, or null when no text is stored there.</summary>
    string? GetText(string key);

    /// <summary>Stores the text <paramref name="value"/> under <paramref name="key"/> (null removes it).</summary>
    void SetText(string key, string? value);

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Removes <paramref name="key"/> and its value, if present.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>The stored keys, in ordinal order.</summary>
    IReadOnlyList<string> Keys { get; }
}
