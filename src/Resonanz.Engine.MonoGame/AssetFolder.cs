namespace Resonanz.Engine.MonoGame;

/// <summary>Finds the application's assets folder.</summary>
internal static class AssetFolder
{
    /// <summary>
    /// The first folder assets/ that <paramref name="accepts"/>, next to the application or walking up
    /// from <paramref name="baseDirectory"/> (tests run from bin/ inside the repo); null when none does.
    /// </summary>
    public static string? Find(string baseDirectory, Func<string, bool> accepts)
    {
        for (var dir = new DirectoryInfo(baseDirectory); dir != null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (accepts(assets))
            {
                return assets;
            }
        }
        return null;
    }
}
