using System.Numerics;
using Resonanz.App.Scenes;
using Resonanz.App.Shell;
using Resonanz.Core.Logging;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Tests.Shell;

public class StartScreenTests
{
    private static (Host host, HeadlessBackend backend, AppServices services) Start(int width = 1280, int height = 720, string language = "de")
    {
        var services = TestServices.Make(Path.GetTempPath());
        var backend = new HeadlessBackend(width, height);
        var host = AppSetup.CreateHost(backend, services, SceneNames.Start, language);
        host.CatchExceptions = false;
        host.RunFixed(2, 1.0 / 60);
        return (host, backend, services);
    }

    private static Button ButtonNamed(Host host, string name) => host.Scenes.Find(name)!.GetComponent<Button>()!;

    private static void Click(Host host, HeadlessBackend backend, Component control)
    {
        var r = control.gameObject.GetComponent<RectTransform>()!.rect;
        backend.ScriptedInput.PressPointer(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        host.StepFixed();
        backend.ScriptedInput.ReleasePointer();
        host.StepFixed();
    }

    [Fact]
    public void SceneStart_LoadsSettings_HidesThePanel_ShowsTheMenu()
    {
        using var log = Log.Capture();
        var (host, _, _) = Start();
        var script = host.Scenes.Find("StartScript")!.GetComponent<StartScript>()!;
        Assert.Equal(1, log.Count("LoadConfig.: targetlevel - 0"));
        Assert.False(script.configurationPanel.gameObject.activeSelf);
        Assert.True(script.panelDisconnected!.activeSelf);
        Assert.False(host.Scenes.Find("PanelInfo")!.activeSelf);

        script.OnConnected();
        Assert.False(script.panelDisconnected.activeSelf);
        script.OnDisconnected();
        Assert.True(script.panelDisconnected.activeSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void ExerciseButton_LoadsTheExerciseInTheNextFrame(int width, int height)
    {
        var (host, backend, _) = Start(width, height);
        var button = ButtonNamed(host, "Exercise");
        var r = button.rect;
        Assert.True(r.X >= 0 && r.Right <= width && r.Y >= 0 && r.Bottom <= height, $"button at {r}");

        backend.ScriptedInput.PressPointer(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        host.StepFixed();
        backend.ScriptedInput.ReleasePointer();
        host.StepFixed();
        Assert.Equal(SceneNames.Start, host.Scenes.ActiveScene);
        Assert.Equal(SceneNames.Exercise, host.Scenes.PendingScene);
        host.StepFixed();
        Assert.Equal("NurKugel", host.Scenes.ActiveScene);
    }

    [Fact]
    public void LiveButton_LoadsMain_QuitButton_AsksTheWindowToQuit()
    {
        var (host, backend, _) = Start();
        Click(host, backend, ButtonNamed(host, "Quit"));
        Assert.True(backend.QuitRequested);
        Click(host, backend, ButtonNamed(host, "Live"));
        host.StepFixed();
        Assert.Equal(SceneNames.Main, host.Scenes.ActiveScene);
    }

    [Fact]
    public void RecordingsButton_OpensTheReviewInTheNextFrame()
    {
        var (host, backend, _) = Start(language: "en");
        var note = host.Scenes.Find("RecordingsNote")!.GetComponent<Label>()!;
        Click(host, backend, ButtonNamed(host, "Recordings"));
        Assert.False(note.gameObject.activeSelf);
        Assert.Equal(SceneNames.Viewer, host.Scenes.PendingScene);
        host.StepFixed();
        Assert.Equal(SceneNames.Viewer, host.Scenes.ActiveScene);
    }

    [Fact]
    public void SettingsButton_OpensThePanel_ItsLanguageSwitchRetitlesTheScreen()
    {
        var (host, backend, services) = Start(720, 1280);
        var script = host.Scenes.Find("StartScript")!.GetComponent<StartScript>()!;
        var caption = host.Scenes.Find("Exercise")!.Find("Text")!.GetComponent<Label>()!;
        Assert.Equal("Atemübung", caption.text);
        Click(host, backend, ButtonNamed(host, "Settings"));
        Assert.True(script.configurationPanel.gameObject.activeSelf);
        Click(host, backend, script.configurationPanel.toggleLang_ENG);
        Assert.Equal("Breathing exercise", caption.text);
        Assert.Equal(2, services.Settings.GetInt("Language"));
        // The backdrop swallows a click on the menu underneath.
        Click(host, backend, ButtonNamed(host, "Quit"));
        Assert.False(backend.QuitRequested);
    }

    [Fact]
    public void InfoPanel_LinkOpensTheHelpAddress_CloseHidesIt()
    {
        var (host, backend, services) = Start();
        Click(host, backend, ButtonNamed(host, "Info"));
        var panel = host.Scenes.Find("PanelInfo")!;
        Assert.True(panel.activeSelf);
        Click(host, backend, panel.Find("Link")!.GetComponent<Button>()!);
        var launcher = (RecordingLauncher)services.Launcher;
        // No help address in the config: the built-in help, written as a page, opens in the browser.
        string page = Path.Combine(services.Folders.DataFolder, HelpPage.FileName);
        Assert.Equal([page], launcher.Opened);
        string html = File.ReadAllText(page);
        Assert.True(html.Split("<h3>").Length > 10, "the help's headings");
        Assert.Contains(services.Folders.DataFolder, html);
        Click(host, backend, panel.Find("Close")!.GetComponent<Button>()!);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void InfoPanel_TabsSwitchThePages_AndAPageThatCannotBeOpenedShowsItsAddress()
    {
        var (host, backend, services) = Start(900, 500);
        ((RecordingLauncher)services.Launcher).WebPageAnswer = false;
        Click(host, backend, ButtonNamed(host, "Info"));
        var info = host.Scenes.Find("PanelInfo")!.GetComponent<PanelInfo>()!;
        var body = info.gameObject.Find("Body")!.GetComponent<Label>()!;
        Assert.Equal(PanelInfo.Page.About, info.Shown);
        string about = body.text;

        Click(host, backend, ButtonNamed(host, "TabLevels"));
        Assert.Equal(PanelInfo.Page.Levels, info.Shown);
        Assert.Contains("Kohärenz", body.text);
        Click(host, backend, ButtonNamed(host, "TabStuck"));
        Assert.Contains(services.Folders.DataFolder, body.text);
        Assert.NotEqual(about, body.text);

        var message = info.gameObject.Find("LinkMessage")!;
        Assert.False(message.activeSelf);
        Click(host, backend, ButtonNamed(host, "Link"));
        Assert.True(message.activeSelf);
        var label = message.GetComponent<Label>()!;
        Assert.Contains(Path.Combine(services.Folders.DataFolder, HelpPage.FileName), label.text);
        Assert.StartsWith("Die Seite", label.text);
        host.Localization.SetLanguage("en");
        Assert.StartsWith("The page could not be opened", label.text);
        // Every page fits the panel at the smallest window, in both languages.
        foreach (var lang in new[] { "en", "de" })
        {
            host.Localization.SetLanguage(lang);
            foreach (var page in Enum.GetValues<PanelInfo.Page>())
            {
                info.ShowPage(page);
                TextFit.AssertAllFit(info.gameObject, $"page {page} in {lang}");
            }
        }
    }

    [Fact]
    public void PanelDisconnected_OffersItsButtonsForTheScreenToWire()
    {
        var (host, backend, services) = Start();
        var canvas = UIBuilder.Canvas(host, "Live");
        var panel = PanelDisconnected.Create(canvas, services);
        int pressed = 0;
        panel.buttonMainRecordings.onClick += () => pressed++;
        host.StepFixed();
        var box = panel.Box.rect;
        Assert.True(box.Bottom <= 720 && box.X >= 0 && box.Right <= 1280);
        Click(host, backend, panel.buttonMainRecordings);
        Assert.Equal(1, pressed);
        Assert.Equal("Kein Sensor verbunden", panel.gameObject.Find("Heading")!.GetComponent<Label>()!.text);
    }
}
