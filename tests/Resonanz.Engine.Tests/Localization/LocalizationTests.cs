/*
 * Checks how the language is picked from a culture and how text lookup falls back. A culture only
 * sets the default; `LanguageChosen` turns true once `SetLanguage` is called.
 */
using System.Globalization;

namespace Resonanz.Engine.Tests.Localization;

using Localization = Resonanz.Engine.Localization.Localization;

public class LocalizationTests
{
    [Theory]
    [InlineData("de-DE", "de")]
    [InlineData("de-AT", "de")]
    [InlineData("de", "de")]
    [InlineData("en-US", "en")]
    [InlineData("fr-FR", "en")]
    [InlineData("", "en")]
    public void Language_defaults_from_the_system_culture(string culture, string expected)
    {
        var loc = new Localization(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, loc.Language);
        Assert.False(loc.LanguageChosen);
    }

    [Fact]
    public void Setting_the_language_switches_texts_at_once_with_fallbacks()
    {
        var loc = new Localization(CultureInfo.GetCultureInfo("en-GB"));
        loc.AddText("de", "quit", "Beenden");
        loc.AddText("en", "quit", "Quit");
        loc.AddText("de", "only.de", "Nur deutsch");
        int changed = 0;
        loc.Changed += () => changed++;
        Assert.Equal("Quit", loc.Get("quit"));
        loc.SetLanguage("de");
        // The repeated call names the language already in use, so `Changed` must not fire again
        // and the count stays at 1.
        loc.SetLanguage("de");
        Assert.Equal(1, changed);
        Assert.True(loc.LanguageChosen);
        Assert.Equal("Beenden", loc.Get("quit"));
        loc.SetLanguage("en");
        // This key has no English text, so the lookup falls back to the German one; a key without
        // text in either language comes back as itself.
        Assert.Equal("Nur deutsch", loc.Get("only.de"));
        Assert.Equal("missing.key", loc.Get("missing.key"));
    }
}
