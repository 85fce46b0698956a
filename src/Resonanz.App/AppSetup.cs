using Resonanz.App.Scenes;
using Resonanz.App.Texts;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.App;

/// <summary>Builds a host with the app's texts and scenes, the same way for the window, tests and replays.</summary>
public static class AppSetup
{
    /// <summary>Settings key under which the localization remembers the chosen language (1 German, 2 English).</summary>
    public const string RememberedLanguageKey = "LocalizationLanguage";

    public static Host CreateHost(IBackend backend, AppServices services, string firstScene, string? language = null)
    {
        var host = new Host(backend, services.Clock);
        AppTexts.RegisterAll(host.Localization);

        // The localization remembers the language by itself: the last choice wins over the system language.
        int remembered = services.Settings.GetInt(RememberedLanguageKey, 0);
        if (language is not null)
        {
            host.Localization.SetLanguage(language);
        }
        else if (remembered is 1 or 2)
        {
            host.Localization.SetLanguage(remembered == 1 ? "de" : "en");
        }
        host.Localization.Changed += () =>
            services.Settings.SetInt(RememberedLanguageKey, host.Localization.Language == "de" ? 1 : 2);

        SceneRegistry.RegisterAll(host, services);
        host.Scenes.LoadNow(SceneRegistry.IsAvailable(firstScene) ? firstScene : SceneNames.Start);
        return host;
    }
}
