namespace Resonanz.App.Tests.LiveSession;

/// <summary>The live scene's level state is class-wide: tests that run the scene run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainSceneCollection
{
    public const string Name = "Main scene";
}
