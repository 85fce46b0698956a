using Resonanz.Engine.MonoGame;

namespace Resonanz.Engine.MonoGame.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(720, 1280, 1920, 1080, 580, 1032)]   // portrait on a 1080-pixel screen: shrunk, still portrait
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]   // fits: as asked
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)] // the whole screen's size, as asked
    [InlineData(1930, 1080, 1920, 1080, 1844, 1032)] // a little more: shrunk with room for the frame
    [InlineData(3840, 2160, 1280, 720, 1194, 672)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]         // display unknown: as asked
    [InlineData(900, 500, 1366, 768, 900, 500)]
    public void AWindowLargerThanTheDisplay_IsShrunkAsAWhole(int w, int h, int uw, int uh, int fw, int fh)
    {
        var (width, height) = WindowFit.Fit(w, h, uw, uh);
        Assert.Equal((fw, fh), (width, height));
        if (uw > 0)
        {
            Assert.True(width <= uw && height <= uh);
        }
        Assert.Equal((double)w / h, (double)width / height, 2);
    }
}
