namespace Resonanz.Core.Platform;

/// <summary>Checks on paths that come from the screen before a file is touched.</summary>
public static class FolderPaths
{
    /// <summary>
    /// Whether <paramref name="path"/>, made absolute and normalised ("..", "." and doubled separators
    /// resolved), names an entry directly in <paramref name="folder"/> (also made absolute): not the
    /// folder itself, not something in a sub-folder (which could be a link to elsewhere), not a sibling
    /// whose name merely begins alike. Names compare case-insensitively on Windows and macOS, exactly
    /// elsewhere. An empty or malformed path is never inside.
    /// </summary>
    public static bool IsDirectlyInside(string folder, string path)
    {
        if (string.IsNullOrWhiteSpace(folder) || string.IsNullOrWhiteSpace(path))
        {
            return false;
        }
        string root, full;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return false;
        }
        if (Path.EndsInDirectorySeparator(full) || Path.GetDirectoryName(full) is not { } parent)
        {
            return false;
        }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return string.Equals(Path.TrimEndingDirectorySeparator(parent), root, comparison) && Path.GetFileName(full).Length > 0;
    }
}
