using Resonanz.Core.Levels;
using Resonanz.Core.Recording;
using Resonanz.Core.Signal;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Session;

/// <summary>
/// Hosts the live scene's sample processor. The processor itself is plain logic; this component gives
/// it its place in the scene and clears the session each time the component is enabled.
/// </summary>
public sealed class SampleProcessorHost : Component
{
    public SampleProcessorHost(IPacerProgress pacer, TimeProvider wallClock, string dataFolder, LevelRule levels)
    {
        processor = new SampleProcessor(pacer, wallClock, new SessionFiles(dataFolder, wallClock), levels);
    }

    /// <summary>The live processor of the session.</summary>
    public SampleProcessor processor { get; }

    public override void OnEnable() => processor.Reset();

    public override void Update() => processor.TickJournal();
}
