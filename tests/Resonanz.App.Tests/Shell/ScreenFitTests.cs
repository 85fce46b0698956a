using Resonanz.App.Scenes;
using Resonanz.App.Shell;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Tests.Shell;

/// <summary>
/// The start and exercise screens and their panels (settings, breath pattern, information with
/// each help page) at the four window sizes in both languages: every shown text fits its box,
/// every shown control lies inside the window, and the controls of what is in front never overlap.
/// </summary>
public sealed class ScreenFitTests
{
    public static TheoryData<string, string, int, int, string> Cases()
    {
        var data = new TheoryData<string, string, int, int, string>();
        foreach (var (scene, panel) in new[]
        {
            (SceneNames.Start, ""), (SceneNames.Start, "ConfigurationPanel"), (SceneNames.Start, "PanelInfo"),
            (SceneNames.Exercise, ""), (SceneNames.Exercise, "BreathingPanel"),
        })
        {
            foreach (var (w, h) in new[] { (900, 500), (1280, 720), (1920, 1080), (720, 1280) })
            {
                foreach (var lang in new[] { "de", "en" })
                {
                    data.Add(scene, panel, w, h, lang);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTextFits_AndTheControlsInFrontStayApartInsideTheWindow(string scene, string panel, int width, int height, string lang)
    {
        var services = TestServices.Make(Path.GetTempPath());
        var host = AppSetup.CreateHost(new HeadlessBackend(width, height), services, scene, lang);
        host.CatchExceptions = false;
        host.RunFixed(2, 1.0 / 60);
        GameObject front;
        if (panel.Length > 0)
        {
            front = host.Scenes.Find(panel)!;
            front.SetActive(true);
        }
        else
        {
            front = host.Scenes.Find("Canvas") ?? host.Scenes.Roots.First(r => r.activeSelf);
        }
        host.RunFixed(2, 1.0 / 60);
        string at = $"{scene}{(panel.Length > 0 ? " with " + panel : "")} at {width}x{height} in {lang}";

        var pages = panel == "PanelInfo" ? Enum.GetValues<PanelInfo.Page>() : [PanelInfo.Page.About];
        foreach (var page in pages)
        {
            if (panel == "PanelInfo")
            {
                front.GetComponent<PanelInfo>()!.ShowPage(page);
                host.RunFixed(1, 1.0 / 60);
            }
            TextFit.AssertAllFit(front, at + " " + page);
            var controls = Controls(front).ToList();
            foreach (var c in controls)
            {
                var r = c.rect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f, $"{c.gameObject.name} {r} leaves the window: {at}");
            }
            for (int i = 0; i < controls.Count; i++)
            {
                for (int j = i + 1; j < controls.Count; j++)
                {
                    Assert.True(Apart(controls[i].rect, controls[j].rect), $"{controls[i].gameObject.name} {controls[i].rect} and {controls[j].gameObject.name} {controls[j].rect} overlap: {at}");
                }
            }
        }
    }

    private static bool Apart(Rect a, Rect b) =>
        a.Right <= b.X + 0.5f || b.Right <= a.X + 0.5f || a.Bottom <= b.Y + 0.5f || b.Bottom <= a.Y + 0.5f;

    // The shown, pressable controls (a control's own parts, such as a slider's handle, are not searched).
    private static IEnumerable<Selectable> Controls(GameObject root)
    {
        if (!root.activeInHierarchy)
        {
            yield break;
        }
        if (root.GetComponent<Selectable>() is { } s && s.rect.Width > 0)
        {
            yield return s;
            yield break;
        }
        foreach (var child in root.Children)
        {
            foreach (var c in Controls(child))
            {
                yield return c;
            }
        }
    }
}
