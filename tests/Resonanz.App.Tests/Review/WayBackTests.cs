using Resonanz.App.Scenes;
using Resonanz.Engine.Backend;
using Resonanz.Engine.UI;

namespace Resonanz.App.Tests.Review;

public sealed class WayBackTests
{
    [Fact]
    public void TheStartButtonOfTheOverviewLeadsToTheStartScreen()
    {
        using var h = new ViewerHarness();
        h.Click(h.Find("StartScreen").GetComponent<Button>()!);
        h.Frames(2);
        Assert.Equal(SceneNames.Start, h.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void EscapeStepsBackFromTheFileListToARecordingToTheOverviewToTheStartScreen()
    {
        using var h = new ViewerHarness();
        h.Load(h.WriteRecording("BB_20240305_081500.bb1", ReviewSamples.Make(2000)));
        var c = h.Canvas;
        h.Click(h.Find("OpenRecording").GetComponent<Button>()!);
        Assert.True(c.selectRecordingPanel.activeSelf);

        void Escape()
        {
            h.Backend.ScriptedInput.TapKey(Key.Escape);
            h.Frames(2);
        }

        Escape();
        Assert.False(c.selectRecordingPanel.activeSelf);
        Assert.True(c.chartPanel1.activeSelf);
        Escape();
        Assert.True(c.PanelOV.activeSelf);
        Assert.False(c.chartPanel1.activeSelf);
        Assert.Equal(SceneNames.Viewer, h.Host.Scenes.ActiveScene);
        Escape();
        Assert.Equal(SceneNames.Start, h.Host.Scenes.ActiveScene);
    }
}
