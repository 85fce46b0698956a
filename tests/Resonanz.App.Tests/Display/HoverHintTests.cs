using Resonanz.App.Display;
using Resonanz.App.Tests.LiveSession;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Tests.Display;

/// <summary>The icon-only buttons of the charts say in words what a press does, after the pointer rests on them.</summary>
public class HoverHintTests
{
    [Theory]
    [InlineData("en", "Pause", "Resume", "Larger", "Smaller", "Hide")]
    [InlineData("de", "Pause", "Weiter", "Größer", "Kleiner", "Ausblenden")]
    public void The_basis_charts_buttons_hint_what_a_press_does_now(string language, string pause, string resume, string larger, string smaller, string hide)
    {
        using var f = new DisplayFixture();
        new HintTexts().Register(f.Host.Localization);
        f.Host.Localization.SetLanguage(language);
        var d = DisplayBasis.Create(f.Level, f.Snapshot, f.Ball, f.State);
        f.Step();
        f.SetLevel(2);
        f.Step(2);
        var tooltip = f.Host.Scenes.Roots[0].GetComponent<Tooltip>()!;
        var input = f.Backend.ScriptedInput;
        string HintOver(Button b)
        {
            input.MovePointer(b.rect.Center);
            f.Step((int)(Tooltip.Delay * 60) + 2);
            return tooltip.Text;
        }
        string HintAfterClicking(Button b)
        {
            input.Tap(b.rect.Center);
            f.Step((int)(Tooltip.Delay * 60) + 4);
            return tooltip.Text;
        }

        Assert.Equal(pause, HintOver(d.btnPause!));
        Assert.Equal(resume, HintAfterClicking(d.btnPause!));
        Assert.True(d.Paused);
        Assert.Equal(larger, HintOver(d.btnBig!));
        Assert.Equal(smaller, HintAfterClicking(d.btnBig!));
        Assert.Equal(hide, HintOver(f.Host.Scenes.Find("BtnHide")!.GetComponent<Button>()!));
    }

    [Fact]
    public void Every_icon_only_button_of_the_live_session_has_a_hint()
    {
        using var h = new SessionHarness();
        var iconButtons = new List<Button>();
        void Walk(GameObject go)
        {
            if (go.GetComponent<Button>() is { } b && go.Find("Text") is { activeSelf: false })
            {
                iconButtons.Add(b);
            }
            foreach (var child in go.Children)
            {
                Walk(child);
            }
        }
        foreach (var root in h.Host.Scenes.Roots)
        {
            Walk(root);
        }

        Assert.True(iconButtons.Count >= 5, $"{iconButtons.Count} icon buttons found");
        Assert.All(iconButtons, b => Assert.True(HoverHint.Of(b.gameObject) is not null, $"{b.gameObject.name} under {b.gameObject.Parent?.name} has no hint"));
    }
}
