using Resonanz.App.Pacer;
using Resonanz.App.Scenes;
using Resonanz.App.Settings;
using Resonanz.Core.Breathing;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Tests.Settings;

public sealed class BreathingPanelTests
{
    private static (Host Host, AppServices Services, BreathingPanel Panel, BallMover Ball) Exercise()
    {
        var services = TestServices.Make(Path.GetTempPath());
        var host = AppSetup.CreateHost(new HeadlessBackend(1280, 720), services, SceneNames.Exercise, "en");
        host.CatchExceptions = false;
        host.FixedStep = 1.0 / 60;
        host.StepFixed();
        var panel = host.Scenes.Find("BreathingPanel")!.GetComponent<BreathingPanel>()!;
        panel.gameObject.SetActive(true);
        host.StepFixed();
        return (host, services, panel, host.Scenes.Find("Kugel")!.GetComponent<BallMover>()!);
    }

    [Fact]
    public void ChoosingAPattern_StoresIt_AndTheNextRunOfTheBallBreathesIt()
    {
        var (host, services, panel, ball) = Exercise();
        panel.dropdownPattern!.value = (int)BreathPatternKind.FourSevenEight;
        Assert.Equal(2, services.Settings.GetInt("BreathPattern"));
        Assert.Equal("In 4 s · hold 7 s · out 8 s · hold 0 s = 3.2 breaths per minute", panel.txtPattern!.text);
        ball.StartBallMovement();
        var breath = ball.breathingSessionController!.breathingSession![0];
        Assert.Equal((4f, 7f, 8f, 0f), (breath.i, breath.h, breath.e, breath.o));
        host.StepFixed();
    }

    [Theory]
    [InlineData("3-1-5-1", 3f, 1f, 5f, 1f)]
    [InlineData("4 0 6,5 0", 4f, 0f, 6.5f, 0f)]
    public void TypingOwnSeconds_ChoosesTheCustomPattern(string typed, float i, float h, float e, float o)
    {
        var (_, services, panel, _) = Exercise();
        panel.inputCustom!.text = typed;
        Assert.Equal(BreathPatternKind.Custom, services.State.Settings.BreathPattern);
        Assert.Equal((int)BreathPatternKind.Custom, panel.dropdownPattern!.value);
        Assert.Equal((i, h, e, o), services.State.Settings.CustomPattern);
    }

    [Theory]
    [InlineData("4-6")]
    [InlineData("a-b-c-d")]
    [InlineData("4-0-60-0")]
    [InlineData("-1-6-1")]
    [InlineData("-1-6-1-0")]
    [InlineData("4--6-0-0")]
    [InlineData("0-0-6-0")]
    [InlineData("4-0-0-0")]
    [InlineData("4-0-6-0-2")]
    public void SecondsThatAreNoPattern_ChangeNothing_AndSaySo(string typed)
    {
        var (_, services, panel, _) = Exercise();
        var before = panel.txtPattern!.text;
        panel.inputCustom!.text = typed;
        Assert.Equal(BreathPatternKind.Equal, services.State.Settings.BreathPattern);
        Assert.False(services.Settings.HasKey("CustomInhale"));
        Assert.StartsWith("Not a breath pattern", panel.txtPattern.text);
        panel.inputCustom.text = "";
        Assert.Equal(before, panel.txtPattern.text);
    }

    [Fact]
    public void ThePatternList_FollowsALanguageSwitch_AndKeepsTheChoice()
    {
        var (host, services, panel, _) = Exercise();
        panel.dropdownPattern!.value = (int)BreathPatternKind.Box;
        Assert.Equal("Box 4-4-4-4", panel.dropdownPattern.captionText);
        host.Localization.SetLanguage("de");
        host.StepFixed();
        Assert.Equal("Quadrat 4-4-4-4", panel.dropdownPattern.captionText);
        Assert.Equal("Gleichmäßig (Atemrate)", panel.dropdownPattern.options[0]);
        Assert.Equal(BreathPatternKind.Box, services.State.Settings.BreathPattern);
    }

    [Fact]
    public void TheTonesSwitchAndVolume_AreStored()
    {
        var (_, services, panel, _) = Exercise();
        panel.toggleTones!.isOn = true;
        panel.sliderTonesVolume!.value = 73;
        Assert.Equal((1, 73), (services.Settings.GetInt("BreathTones"), services.Settings.GetInt("BreathTonesVolume")));
        Assert.Equal("73 %", panel.txtTonesVolume!.text);
    }
}
