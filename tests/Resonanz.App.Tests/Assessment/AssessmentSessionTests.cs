using Resonanz.App.Scenes;
using Resonanz.App.Tests.LiveSession;
using Resonanz.Core.Recording;

namespace Resonanz.App.Tests.Assessment;

/// <summary>The assessment's session: leaving the assessment ends and saves it like every way out of a live screen.</summary>
public sealed class AssessmentSessionTests
{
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
