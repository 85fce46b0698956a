/*
 * Checks that FolderPaths.IsDirectlyInside accepts just the entries lying immediately in a folder,
 * after dots in the path are resolved. It works on path text here: the tests create no files or
 * folders.
 */
using Resonanz.Core.Platform;

namespace Resonanz.Core.Tests.Platform;

public sealed class FolderPathsTests
{
    /// <summary>
    /// The last part is "data" so that the sibling "data2" begins with the same text; a plain
    /// prefix comparison would wrongly accept it.
    /// </summary>
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "rz-folder", "data");

    [Theory]
    [InlineData("BB_20240305_081500.bb1", true)]
    [InlineData("notes.txt", true)]
    [InlineData("sub/../BB_1.bb1", true)]
    [InlineData("./BB_1.bb1", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../BB_1.bb1", false)]
    [InlineData("../stats/BB_1.bb3", false)]
    [InlineData("../data2/BB_1.bb1", false)]
    [InlineData("../../../../../../../../etc/passwd", false)]
    [InlineData("sub/BB_1.bb1", false)]
    [InlineData("BB_1.bb1/", false)]
    public void OnlyEntriesDirectlyInTheFolderCount(string relative, bool inside)
    {
        // Joined as text, not normalised, so the dots reach the method under test. An empty entry
        // stands for an empty path, not for the folder itself.
        string path = relative.Length == 0 ? "" : Root + Path.DirectorySeparatorChar + relative.Replace('/', Path.DirectorySeparatorChar);
        Assert.Equal(inside, FolderPaths.IsDirectlyInside(Root, path));
        // A folder given with a trailing separator is the same folder.
        Assert.Equal(inside, FolderPaths.IsDirectlyInside(Root + Path.DirectorySeparatorChar, path));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("data/BB_1.bb1")]
    [InlineData("   ")]
    public void AbsoluteOrRelativePathsElsewhereAreOutside(string path) =>
        Assert.False(FolderPaths.IsDirectlyInside(Root, path));

    [Fact]
    public void ARelativeFolderIsTakenFromTheWorkingFolder() =>
        Assert.True(FolderPaths.IsDirectlyInside("data", Path.Combine(Environment.CurrentDirectory, "data", "x.bb1")));
}
