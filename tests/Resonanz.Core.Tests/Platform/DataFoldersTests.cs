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

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--data-dir", "/x" }, "/x")]
    [InlineData(new[] { "--data-dir=/y" }, "/y")]
    [InlineData(new[] { "--data-dir", "/x", "--frames", "3", "--data-dir", "/z" }, "/z")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "--data-dir=" }, null)]
    public void DataDirArgument(string[] args, string? expected)
    {
        Assert.Equal(expected, DataFolders.DataDirArgument(args));
    }
}
