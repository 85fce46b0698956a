using Resonanz.Core.Logging;

namespace Resonanz.Core.Platform;

/// <summary>
/// The folders the system reads and writes: the private data folder (recordings, log), the config
/// folder (settings file) and the read-only streaming-assets folder shipped with the app.
/// </summary>
public sealed class DataFolders
{
    /// <summary>Name of the folder made below the user's data and config folders.</summary>
    public const string AppFolderName = "resonanz";

    /// <summary>
    /// The folders of the user, with <paramref name="dataDir"/> (from --data-dir) replacing the data
    /// folder when given and <paramref name="configDir"/> replacing the config folder when given.
    /// </summary>
    public DataFolders(string? dataDir = null, string? configDir = null, string? baseDirectory = null)
    {
        DataFolder = Path.GetFullPath(string.IsNullOrWhiteSpace(dataDir) ? DefaultDataFolder() : dataDir);
        ConfigFolder = Path.GetFullPath(string.IsNullOrWhiteSpace(configDir) ? DefaultConfigFolder() : configDir);
        StreamingAssetsFolder = Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "assets");
    }

    /// <summary>The private data folder: recordings under data, hb and stats, and the log file.</summary>
    public string DataFolder { get; }

    /// <summary>The config folder holding the settings file.</summary>
    public string ConfigFolder { get; }

    /// <summary>The settings file in the config folder.</summary>
    public string SettingsFile => Path.Combine(ConfigFolder, "settings");

    /// <summary>Files shipped with the app (read-only): the app's base directory, "assets".</summary>
    public string StreamingAssetsFolder { get; }

    /// <summary>The user's local data folder, "resonanz" (~/.local/share/resonanz on Linux).</summary>
    public static string DefaultDataFolder() => UserFolder(Environment.SpecialFolder.LocalApplicationData);

    /// <summary>The user's config folder, "resonanz" (~/.config/resonanz on Linux).</summary>
    public static string DefaultConfigFolder() => UserFolder(Environment.SpecialFolder.ApplicationData);

    private static string UserFolder(Environment.SpecialFolder folder)
    {
        string root = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            // No home folder known (a bare service account): keep working in the temp folder.
            root = Path.GetTempPath();
            Log.Write($"No {folder} folder for this user; using {root}");
        }
        return Path.Combine(root, AppFolderName);
    }
}
