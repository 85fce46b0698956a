using StbImageSharp;

namespace Resonanz.Engine.MonoGame.Tests;

public sealed class PngFileTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(257, 130)]
    public void A_written_picture_reads_back_pixel_for_pixel(int width, int height)
    {
        var rng = new Random(width * 1000 + height);
        var rgba = new byte[width * height * 4];
        rng.NextBytes(rgba);
        var stream = new MemoryStream();

        PngFile.Write(stream, rgba, width, height);

        var image = ImageResult.FromMemory(stream.ToArray(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        for (int p = 0; p < width * height; p++)
        {
            Assert.True(rgba.AsSpan(p * 4, 3).SequenceEqual(image.Data.AsSpan(p * 4, 3)), $"pixel {p}");
            Assert.Equal(255, image.Data[p * 4 + 3]);
        }
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PngFile.Write(new MemoryStream(), new byte[4 * 5], 2, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngFile.Write(new MemoryStream(), [], 0, 3));
    }
}
