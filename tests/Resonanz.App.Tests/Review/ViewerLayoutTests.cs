using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Tests.Review;

/// <summary>The review scene's panels and controls lie inside the window and apart from each other, in landscape and portrait.</summary>
public sealed class ViewerLayoutTests
{
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (720, 1280) })
        {
            foreach (var lang in new[] { "de", "en" })
            {
                data.Add(w, h, lang);
            }
        }
        return data;
    }

    private static bool Inside(Rect r, int w, int h) => r.X >= 0 && r.Y >= 0 && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f;

    private static bool Apart(Rect a, Rect b) => a.Right <= b.X || b.Right <= a.X || a.Bottom <= b.Y || b.Bottom <= a.Y;

    private static Rect RectOf(ViewerHarness h, string name) => h.Find(name).GetComponent<RectTransform>()!.rect;

    private static void AssertLaidOut(ViewerHarness h, int w, int height, string state, params string[] panels)
    {
        foreach (var name in panels)
        {
            Assert.True(Inside(RectOf(h, name), w, height), $"{name} {RectOf(h, name)} leaves the window in {state}");
            foreach (var other in panels.Where(o => string.CompareOrdinal(o, name) > 0))
            {
                Assert.True(Apart(RectOf(h, name), RectOf(h, other)), $"{name} and {other} overlap in {state}");
            }
        }
        // Every shown control and caption of the screen lies inside the window too.
        var all = new List<UIComponent>();
        foreach (var root in h.Host.Scenes.Roots)
        {
            Collect(root, all);
        }
        foreach (var c in all.Where(c => c is Selectable or Label && c.gameObject.activeInHierarchy))
        {
            var r = c.rectTransform.rect;
            Assert.True(r.Width == 0 || Inside(r, w, height), $"{c} {r} leaves the window in {state}");
        }
    }

    private static void Collect(GameObject go, List<UIComponent> into)
    {
        foreach (var c in go.Components)
        {
            if (c is UIComponent ui)
            {
                into.Add(ui);
            }
        }
        foreach (var child in go.Children)
        {
            Collect(child, into);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryStateFitsTheWindow(int width, int height, string lang)
    {
        using var h = new ViewerHarness(lang, width, height, before: v =>
        {
            for (int d = 1; d <= 12; d++)
            {
                v.WriteStats($"202403{d:00}_081500", d * 8);
            }
        });
        string at = $"{width}x{height} {lang}";
        AssertLaidOut(h, width, height, "the overview " + at, "OverviewChart", "BackButton", "ForwardButton", "Page", "OpenFromOverview", "ExerciseButton", "Dropdown1", "Dropdown2", "OverviewTitle");

        h.Load(h.WriteRecording("BB_20240305_081500.bb1", ReviewSamples.Make(3000)));
        AssertLaidOut(h, width, height, "a recording " + at, "RecButtons", "SignalsPanel", "CoherencePanel", "SliderPanel", "SummaryPanel");
        AssertLaidOut(h, width, height, "the button bar " + at, "Overview", "OpenRecording", "Export", "LiveFromRecording", "RecHeader");

        h.Canvas.OnLoadRecordingButtonPushed();
        h.Frames(1);
        AssertLaidOut(h, width, height, "the file list " + at, "Box");
        Assert.NotEmpty(h.FileList.contentPanel.ActiveCells);
    }
}
