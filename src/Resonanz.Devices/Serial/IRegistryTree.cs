namespace Resonanz.Devices.Serial;

/// <summary>A read-only view of one registry hive below a root key, as far as the device list needs it.</summary>
public interface IRegistryTree
{
    /// <summary>The names of the subkeys of <paramref name="path"/> (backslash-separated, below the root); empty when the key is missing.</summary>
    IReadOnlyList<string> SubKeyNames(string path);

    /// <summary>The text value <paramref name="name"/> of <paramref name="path"/>, or null when the key or value is missing or not text.</summary>
    string? GetString(string path, string name);
}
