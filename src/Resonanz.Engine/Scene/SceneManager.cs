namespace Resonanz.Engine.Scene;

/// <summary>
/// Scenes by name, each built in code by a builder. Loading tears the current scene down and builds
/// the new one at the start of the next frame; class-wide (static) fields of components survive.
/// </summary>
public sealed class SceneManager(Host host)
{
    private readonly Dictionary<string, Action<Host>> builders = [];
    private readonly List<GameObject> roots = [];
    private string? pending;

    /// <summary>Name of the scene shown now.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>The scene requested by <see cref="LoadScene"/> and not yet built.</summary>
    public string? PendingScene => pending;

    public IReadOnlyList<GameObject> Roots => roots;

    internal List<GameObject> RootList => roots;

    public void Register(string name, Action<Host> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Switches to the scene at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"Unknown scene '{name}'", nameof(name));
        }
        pending = name;
    }

    /// <summary>
    /// Tears the current scene down (OnDisable, OnDestroy; routines and timed calls end) and builds
    /// the new one at once. Objects made by the builder are awoken and enabled after it returns, so
    /// the builder can wire references first, as a scene editor would; Start follows in step 3.
    /// </summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            throw new ArgumentException($"Unknown scene '{name}'", nameof(name));
        }
        pending = null;
        // OnDestroy may make objects; they belong to the old scene too. Bounded so a component that
        // makes an object in every OnDestroy cannot hang the load.
        for (int round = 0; roots.Count > 0 && round < 100; round++)
        {
            foreach (var root in roots.ToArray())
            {
                host.Lifecycle.Destroy(root);
            }
        }
        roots.Clear();
        host.Lifecycle.StructureChanged();
        ActiveScene = name;
        host.Build(() => builder(host));
    }

    internal void ApplyPendingLoad()
    {
        if (pending is { } name)
        {
            LoadNow(name);
        }
    }

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    /// <summary>The first object with that name, searching roots then their descendants.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.name == name)
            {
                return r;
            }
            if (r.Find(name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
