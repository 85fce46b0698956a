using Resonanz.App.Scenes;
using Resonanz.App.Tests.LiveSession;
using Resonanz.Core.Recording;

namespace Resonanz.App.Tests.Assessment;

/// <summary>The assessment's session: leaving the assessment ends and saves it like every way out of a live screen.</summary>
public sealed class AssessmentSessionTests
{
    // The settings, the help and the device list open over the assessment's card and result, and
    // the warning bands show over them too (they are drawn, and take clicks, in the canvas's order).
    [Theory]
    [InlineData("ConfigurationPanel")]
    [InlineData("PanelInfo")]
    [InlineData("DeviceList")]
    [InlineData("Status")]
    [InlineData("RecordingBand")]
    [InlineData("NoteBand")]
    public void What_opens_over_the_live_screen_stays_over_the_card_and_the_result(string name)
    {
        using var h = new SessionHarness(scene: SceneNames.Assessment);
        var canvas = h.Host.Scenes.Find("Canvas")!.Children.ToList();
        int over = canvas.FindIndex(o => o.name == name);

        Assert.True(over >= 0, name);
        Assert.True(over > canvas.FindIndex(o => o.name == "AssessmentCard"), name);
        Assert.True(over > canvas.FindIndex(o => o.name == "AssessmentResult"), name);
    }

    [Fact]
    public void BackToStart_EndsTheSession_SavesItsFiles_AndLeavesNoJournal()
    {
        using var h = new SessionHarness(scene: SceneNames.Assessment);
        h.Handler.ConnectDemo(DemoCoherence.High);
        h.Seconds(150);
        Assert.True(h.Main.sampleProcessor.heartBeats.Count >= 128);
        Assert.NotEmpty(SessionJournal.Find(h.DataDir));

        h.Press("BackToStart");
        h.Frames(2);
        Assert.Equal(SceneNames.Start, h.Host.Scenes.ActiveScene);
        Assert.Equal([".bb1", ".bb2", ".bb3"], h.SessionFiles().Select(Path.GetExtension).Order(StringComparer.Ordinal));
        Assert.Empty(SessionJournal.Find(h.DataDir)); // the next start recovers nothing
    }
}
