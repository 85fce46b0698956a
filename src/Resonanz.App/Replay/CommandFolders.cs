using Resonanz.Core.Platform;

namespace Resonanz.App.Replay;

/// <summary>The data folder of a headless command: made when missing, or a clear message why not.</summary>
public static class CommandFolders
{
    /// <summary>The folders of <paramref name="dataDir"/> with the data folder made; null (and the reason on <paramref name="error"/>) when it cannot be used.</summary>
    public static DataFolders? Prepare(string? dataDir, TextWriter error)
    {
        try
        {
            var folders = new DataFolders(dataDir);
            Directory.CreateDirectory(folders.DataFolder);
            return folders;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"resonanz: cannot use the data folder '{dataDir}': {e.Message}");
            return null;
        }
    }
}
