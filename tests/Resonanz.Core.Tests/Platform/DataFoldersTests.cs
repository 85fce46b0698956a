using Resonanz.Core.Platform;

namespace Resonanz.Core.Tests.Platform;

public class DataFoldersTests
{
    [Fact]
    public void Defaults_AreTheUsersFolders()
    {
        var folders = new DataFolders(baseDirectory: "/opt/resonanz");
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "resonanz"), folders.DataFolder);
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "resonanz", "settings"), folders.SettingsFile);
        Assert.Equal(Path.Combine("/opt/resonanz", "assets"), folders.StreamingAssetsFolder);
    }

    [Fact]
    public void Overrides_ReplaceOnlyTheirFolder()
    {
        var folders = new DataFolders(dataDir: "/tmp/rz-data");
        Assert.Equal(Path.GetFullPath("/tmp/rz-data"), folders.DataFolder);
        Assert.Equal(DataFolders.DefaultConfigFolder(), folders.ConfigFolder);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), folders.StreamingAssetsFolder);
    }

}
