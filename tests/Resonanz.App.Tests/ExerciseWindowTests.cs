using Resonanz.App.Pacer;
using Resonanz.App.Tests.TestSupport;
using StbImageSharp;

namespace Resonanz.App.Tests;

/// <summary>
/// The exercise screen in a real window (Xvfb or a desktop), one window per process: after play
/// the ball and the countdown must be on the picture. Reported as skipped when there is no display.
/// </summary>
public class ExerciseWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rz-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [DisplayFact]
    public void AfterPlay_TheBallAndTheCountdownAreDrawn()
    {
        string png = Path.Combine(dir, "exercise.png");
        var (code, log) = RunApp("--scene", "exercise", "--autoplay", "--lang", "de", "--screenshot", png,
            "--frames", "150", "--size", "1280x720", "--data-dir", dir);
        DisplayRequirement.AssertWindowOpened(code, log);
        Assert.True(code == 0, $"exit {code}: {log}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        (int r, int g, int b) At(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The ball: green (its colour slider starts on the green side), where the dusk sky is blue.
        var ball = At(620, 280);
        Assert.True(ball.g > ball.b + 30 && ball.g > ball.r, $"no ball at the centre: {ball}");
        var sky = At(60, 300);
        Assert.True(sky.b > sky.g && sky.b > sky.r, $"sky not blue: {sky}");

        // The countdown line: many light text pixels on the dark panel.
        int light = 0;
        for (int y = 462; y < 510; y++)
        {
            for (int x = 300; x < 980; x++)
            {
                var p = At(x, y);
                light += p.r > 200 && p.g > 200 && p.b > 200 ? 1 : 0;
            }
        }
        Assert.True(light > 1500, $"countdown text not drawn: {light} light pixels");
    }

    private static (int Code, string Log) RunApp(params string[] args)
    {
        var (code, log) = AppProcess.Run(args);
        return (code, log.ReplaceLineEndings(" ").Trim());
    }
}
