/*
 * Gives the scene tests a component that logs its lifecycle callbacks and a factory for hosts that
 * run without a window. Probes on several objects can share one list, so the order of callbacks
 * across objects can be read from it. Each hook runs after its entry is logged, so whatever the
 * hook causes appears later in the list.
 */
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.Tests.Scene;

/// <summary>Writes every lifecycle callback as "name:Callback@frame" into a shared list.</summary>
public sealed class Probe : Component
{
    public List<string> Events = [];
    public string Tag = "p";
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnEnabled;
    public Action<Probe>? OnAwake;

    private void Note(string what) => Events.Add($"{Tag}:{what}@{Host.FrameIndex}");

    public override void Awake()
    {
        Note("Awake");
        OnAwake?.Invoke(this);
    }

    public override void OnEnable()
    {
        Note("OnEnable");
        OnEnabled?.Invoke(this);
    }

    public override void Start() => Note("Start");

    public override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    public override void OnDisable() => Note("OnDisable");

    public override void OnDestroy() => Note("OnDestroy");
}

internal static class TestHost
{
    /// <summary>A host on the headless backend that lets faults fail the test.</summary>
    public static Host Create(int width = 1280, int height = 720) =>
        new(new HeadlessBackend(width, height), TimeProvider.System, System.Globalization.CultureInfo.InvariantCulture)
        {
            CatchExceptions = false,
        };

    public static Probe AddProbe(this GameObject go, List<string> events, string tag)
    {
        // Events and Tag must be set before attaching, because Awake already runs and logs during
        // AddComponent.
        var p = new Probe { Events = events, Tag = tag };
        return go.AddComponent(p);
    }
}
