using Resonanz.App.Assessment;
using Resonanz.Core.Platform;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Tests.Assessment;

/// <summary>The card before the sensor is connected names the resting phase only when the schedule has one.</summary>
public sealed class AssessmentWaitCardTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rz-assess-wait-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(0, "en", "rest", false)]
    [InlineData(0, "de", "ruhst", false)]
    [InlineData(120, "en", "rest", true)]
    [InlineData(120, "de", "ruhst", true)]
    public void WaitingCard_MentionsTheRestOnlyWhenThereIsOne(int baselineSeconds, string lang, string restWord, bool mentioned)
    {
        Host? host = null;
        var wall = new SteppedWallClock(new DateTime(2024, 1, 31, 14, 0, 0, DateTimeKind.Local), () => host?.Clock.Seconds ?? 0);
        var made = TestServices.Make(dir, wall);
        var services = new AppServices
        {
            Settings = made.Settings,
            Folders = made.Folders,
            Launcher = made.Launcher,
            Clock = wall,
            DemoSensor = made.DemoSensor,
            KeepJournal = false,
            Assessment = new AssessmentOptions { BaselineSeconds = baselineSeconds },
        };
        host = AppSetup.CreateHost(new HeadlessBackend(1280, 720), services, Scenes.SceneNames.Assessment, lang);
        host.FixedStep = 1.0 / 60;
        host.StepFixed();
        var c = host.Scenes.Find("Assessment")!.GetComponent<AssessmentController>()!;
        Assert.Equal(AssessmentController.Phase.WaitingForSensor, c.State);
        string text = c.txtHint!.text;
        Assert.Equal(mentioned, text.Contains(restWord, StringComparison.OrdinalIgnoreCase));
        Assert.Contains(lang == "de" ? "Kugel" : "ball", text, StringComparison.Ordinal);
    }
}
