using System.Collections.Frozen;
using Resonanz.App.Texts;
using Resonanz.Engine.Localization;

namespace Resonanz.App.Display;

/// <summary>Hover hints of the charts' icon-only buttons: what a press does, in words.</summary>
public sealed class HintTexts : ITextTable
{
    public const string Pause = "hint.pause";
    public const string Resume = "hint.resume";
    public const string Larger = "hint.larger";
    public const string Smaller = "hint.smaller";
    public const string Hide = "hint.hide";

    /// <summary>The hint of each icon glyph the chart buttons use.</summary>
    public static readonly FrozenDictionary<string, string> ForGlyph = new Dictionary<string, string>
    {
        ["‖"] = Pause,
        ["▶"] = Resume,
        ["▲"] = Larger,
        ["▼"] = Smaller,
        ["×"] = Hide,
        ["✕"] = Hide,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public void Register(Localization localization)
    {
        AppTexts.Add(localization, Pause, "Pause", "Pause");
        AppTexts.Add(localization, Resume, "Weiter", "Resume");
        AppTexts.Add(localization, Larger, "Größer", "Larger");
        AppTexts.Add(localization, Smaller, "Kleiner", "Smaller");
        AppTexts.Add(localization, Hide, "Ausblenden", "Hide");
    }
}
