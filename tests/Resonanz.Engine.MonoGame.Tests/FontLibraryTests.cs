namespace Resonanz.Engine.MonoGame.Tests;

public sealed class FontLibraryTests
{
    [Fact]
    public void Fonts_are_found_from_the_test_output_folder_and_not_from_an_unrelated_one()
    {
        var found = FontLibrary.FindFontFolder(AppContext.BaseDirectory);
        Assert.NotNull(found);
        Assert.True(File.Exists(Path.Combine(found, FontLibrary.RegularFile)));
        Assert.True(File.Exists(Path.Combine(found, FontLibrary.BoldFile)));

        var elsewhere = Directory.CreateTempSubdirectory("resonanz-fonts-");
        var nested = Directory.CreateDirectory(Path.Combine(elsewhere.FullName, "a", "b"));
        Assert.Null(FontLibrary.FindFontFolder(nested.FullName));

        // An app folder with its own copy wins over anything above it.
        var fonts = Directory.CreateDirectory(Path.Combine(nested.FullName, "assets", "fonts"));
        File.Copy(Path.Combine(found, FontLibrary.RegularFile), Path.Combine(fonts.FullName, FontLibrary.RegularFile));
        Assert.Null(FontLibrary.FindFontFolder(nested.FullName)); // bold missing: not a usable folder
        File.Copy(Path.Combine(found, FontLibrary.BoldFile), Path.Combine(fonts.FullName, FontLibrary.BoldFile));
        Assert.Equal(fonts.FullName, FontLibrary.FindFontFolder(nested.FullName));
    }
}
