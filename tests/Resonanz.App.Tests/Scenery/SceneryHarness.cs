using System.Collections;
using Resonanz.Core.Recording;
using Resonanz.Core.Signal;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Tests.Scenery;

/// <summary>A headless host stepped at 60 frames per second, a processor and a recorder of fade starts.</summary>
internal sealed class SceneryHarness
{
    public readonly HeadlessBackend Backend = new(1280, 720);
    public readonly Host Host;
    public readonly SampleProcessor SP;

    /// <summary>What the scenery reads of <see cref="SP"/>.</summary>
    public readonly Core.Session.SessionSnapshot Snapshot;

    /// <summary>The app state the scenery reads and sets.</summary>
    public readonly AppState State = new(new Core.Settings.InMemorySettingsStore());
    public readonly List<(double Time, string Name, bool FadeIn, float Duration, float Max)> Fades = [];

    public SceneryHarness()
    {
        Host = new Host(Backend, TimeProvider.System) { CatchExceptions = false, FixedStep = 1.0 / 60 };
        SP = new SampleProcessor(new FakePacer(), TimeProvider.System);
        Snapshot = new Core.Session.SessionSnapshot(SP);
    }

    public IEnumerator Fade(GameObject go, bool fadeIn, float duration, float max)
    {
        Fades.Add((Host.Clock.Seconds, go.name, fadeIn, duration, max));
        yield break;
    }

    public int Gold
    {
        set => SP.aktHeartBeat.coherence_gold = value;
    }

    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Host.StepFixed();
        }
    }
}
