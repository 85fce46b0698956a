using Resonanz.App.Pacer;
using Resonanz.App.Scenes;
using Resonanz.App.Tests.LiveSession;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Tests.Shell;

/// <summary>The keyboard on the app's screens, tapped the way a quick key press arrives (down and up between two frames).</summary>
public class ScreenKeysTests
{
    private static (Host Host, HeadlessBackend Backend) Open(string scene)
    {
        var backend = new HeadlessBackend(1280, 720);
        var host = AppSetup.CreateHost(backend, TestServices.Make(Path.GetTempPath()), scene, "en");
        host.CatchExceptions = false;
        host.RunFixed(2, 1.0 / 60);
        return (host, backend);
    }

    private static void Tap(Host host, HeadlessBackend backend, Key key)
    {
        backend.ScriptedInput.TapKey(key);
        host.RunFixed(2, 1.0 / 60);
    }

    [Fact]
    public void Exercise_space_plays_and_stops_escape_closes_the_settings_then_goes_back_to_the_start_screen()
    {
        var (host, backend) = Open(SceneNames.Exercise);
        var exercise = host.Scenes.Roots.Select(r => r.GetComponent<NurKugel>()).Single(n => n is not null)!;

        Tap(host, backend, Key.Space);
        Assert.True(exercise.isPlaying && exercise.ballMover!.IsRunning());
        Tap(host, backend, Key.Space);
        Assert.False(exercise.isPlaying);

        // With the settings open, Space waits and Escape closes them (as their close button does).
        exercise.onButtonConfigPushed();
        var settings = exercise.configurationPanel!;
        Tap(host, backend, Key.Space);
        Assert.False(exercise.isPlaying);
        Tap(host, backend, Key.Escape);
        Assert.False(settings.gameObject.activeSelf);
        Assert.Equal(SceneNames.Exercise, host.Scenes.ActiveScene);

        Tap(host, backend, Key.Escape);
        Assert.Equal(SceneNames.Start, host.Scenes.ActiveScene);
    }

    [Fact]
    public void Start_screen_escape_closes_the_info_panel_and_otherwise_does_nothing()
    {
        var (host, backend) = Open(SceneNames.Start);
        var info = host.Scenes.Find("PanelInfo")!;
        host.Scenes.Find("Info")!.GetComponent<Engine.UI.Button>()!.Click();
        Assert.True(info.activeSelf);

        Tap(host, backend, Key.Escape);
        Assert.False(info.activeSelf);
        Tap(host, backend, Key.Escape);
        Tap(host, backend, Key.Space);
        Assert.Equal(SceneNames.Start, host.Scenes.ActiveScene);
        Assert.False(backend.QuitRequested);
    }

    [Fact]
    public void Live_session_escape_closes_the_device_list_goes_back_only_while_disconnected_and_space_does_nothing()
    {
        using var h = new SessionHarness();
        void TapKey(Key key)
        {
            h.Backend.ScriptedInput.TapKey(key);
            h.Frames(2);
        }

        h.Press("Connect");
        Assert.True(h.Devices.gameObject.activeSelf);
        TapKey(Key.Escape);
        Assert.False(h.Devices.gameObject.activeSelf);

        h.Press("Connect");
        h.Press("DemoHigh");
        h.Frames(5);
        Assert.True(h.Main.panelConnected!.activeSelf);
        int level = h.Main.Levels.aktLevel;
        TapKey(Key.Escape);
        TapKey(Key.Space);
        Assert.Equal(SceneNames.Main, h.Host.Scenes.ActiveScene);
        Assert.Null(h.Host.Scenes.PendingScene);
        Assert.True(h.Main.Connection_wanted);
        Assert.Equal(level, h.Main.Levels.aktLevel);

        h.Press("Disconnect");
        h.Frames(5);
        Assert.True(h.Main.panelDisconnected!.activeSelf);
        TapKey(Key.Escape);
        Assert.Equal(SceneNames.Start, h.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void F11_switches_full_screen_on_each_screen()
    {
        foreach (var scene in SceneRegistry.Builders.Keys)
        {
            var (host, backend) = Open(scene);
            Tap(host, backend, Key.F11);
            Assert.True(backend.FullScreen, scene);
        }
    }
}
