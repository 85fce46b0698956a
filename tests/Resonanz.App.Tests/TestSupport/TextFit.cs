using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.App.Tests;

/// <summary>Whether labels show their whole text inside their rectangles, as the renderer measures it.</summary>
internal static class TextFit
{
    /// <summary>Null when every line of <paramref name="label"/> fits its rectangle, else what sticks out.</summary>
    public static string? Overflow(Label label)
    {
        var r = label.rectTransform.rect;
        var renderer = label.Host.Renderer;
        float size = label.RenderedFontSize;
        var lines = label.Lines;
        float lineHeight = Math.Max(renderer.MeasureText("Ag", size, label.bold).Y, size);
        if (label.text.Length > 0 && lines.Count * lineHeight > r.Height + 0.5f)
        {
            return $"{label.gameObject.name}: {lines.Count} lines of {lineHeight} px in {r}";
        }
        foreach (var line in lines)
        {
            float w = renderer.MeasureText(line, size, label.bold).X;
            if (w > r.Width + 0.5f)
            {
                return $"{label.gameObject.name}: '{line}' is {w} px wide in {r}";
            }
        }
        return null;
    }

    /// <summary>Every shown label under <paramref name="root"/> with text; fails with the first that overflows.</summary>
    public static void AssertAllFit(GameObject root, string at)
    {
        foreach (var label in Shown(root))
        {
            if (Overflow(label) is { } problem)
            {
                Assert.Fail(problem + " " + at);
            }
        }
    }

    /// <summary>The active labels with text under <paramref name="root"/>, depth first.</summary>
    public static IEnumerable<Label> Shown(GameObject root)
    {
        if (!root.activeInHierarchy)
        {
            yield break;
        }
        if (root.GetComponent<Label>() is { } l && l.text.Length > 0)
        {
            yield return l;
        }
        foreach (var child in root.Children)
        {
            foreach (var x in Shown(child))
            {
                yield return x;
            }
        }
    }
}
