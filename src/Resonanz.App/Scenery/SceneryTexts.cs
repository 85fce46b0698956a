using Resonanz.App.Texts;
using Resonanz.Engine.Localization;

namespace Resonanz.App.Scenery;

/// <summary>Texts of the level sceneries and the crown.</summary>
public sealed class SceneryTexts : ITextTable
{
    /// <summary>Caption of the gold coherence readout.</summary>
    public const string GoldCaption = "scenery.gold.caption";

    /// <summary>The crown caption in German (its own object, shown for the German setting).</summary>
    public const string CrownGerman = "Krone! Du hast es geschafft.";

    /// <summary>The crown caption in English (its own object, shown for any other language).</summary>
    public const string CrownEnglish = "Crown! You made it.";

    public void Register(Localization localization)
    {
        // Called as a static method: the instance Add(language, key, text) would win over the extension.
        AppTexts.Add(localization, GoldCaption, "Gold-Kohärenz", "Gold coherence");
    }
}
