/*
 * Maps each scene name to the static method that builds it, in one frozen table that both
 * registration and the availability check read, so a scene added there is covered by both. Names
 * match by ordinal comparison, so "main" does not find "Main".
 */
using System.Collections.Frozen;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Scenes;

/// <summary>Registers every scene builder of the app with a host.</summary>
public static class SceneRegistry
{
    /// <summary>Scenes that have a builder.</summary>
    public static readonly FrozenDictionary<string, Action<Host, AppServices>> Builders = new Dictionary<string, Action<Host, AppServices>>
    {
        [SceneNames.Start] = Shell.StartSceneBuilder.Build,
        [SceneNames.Exercise] = Pacer.ExerciseSceneBuilder.Build,
        [SceneNames.Main] = Session.MainSceneBuilder.Build,
        [SceneNames.UsbTest] = Connection.GetUSBData.Build,
        [SceneNames.Assessment] = Assessment.AssessmentSceneBuilder.Build,
        [SceneNames.Viewer] = Review.ViewerSceneBuilder.Build,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public static void RegisterAll(Host host, AppServices services)
    {
        foreach (var (name, build) in Builders)
        {
            // The lambda adapts the two-argument builder to the host's one-argument callback by
            // capturing services, so every scene built through it shares that same instance.
            host.Scenes.Register(name, h => build(h, services));
        }
    }

    /// <summary>Whether a scene can be loaded.</summary>
    public static bool IsAvailable(string name) => Builders.ContainsKey(name);
}
