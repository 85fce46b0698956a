using System.Collections.Immutable;
using Resonanz.Engine.Localization;

namespace Resonanz.App.Texts;

/// <summary>Registers every <see cref="ITextTable"/> of the app with a localization.</summary>
public static class AppTexts
{
    private static readonly ImmutableArray<ITextTable> tables = [.. typeof(AppTexts).Assembly.GetTypes()
        .Where(t => typeof(ITextTable).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .Select(t => (ITextTable)Activator.CreateInstance(t)!)];

    public static void RegisterAll(Localization localization)
    {
        foreach (var t in tables)
        {
            t.Register(localization);
        }
    }

    /// <summary>Adds one key in both languages.</summary>
    public static void Add(this Localization l, string key, string german, string english)
    {
        l.AddText("de", key, german);
        l.AddText("en", key, english);
    }

    /// <summary>How the screen's language writes dates and numbers (German, else British English).</summary>
    public static System.Globalization.CultureInfo NumberCulture(this Localization l) =>
        System.Globalization.CultureInfo.GetCultureInfo(l.Language == Localization.German ? "de-DE" : "en-GB");
}
