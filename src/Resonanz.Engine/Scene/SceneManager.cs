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

    public IReadOnlyList<GameObject> Roots => roots;

    public void Register(string name, Action<Host> builder) => builders[name] = builder;

    /// <summary>Switches to the scene at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"Unknown scene '{name}'", nameof(name));
        }
        pending = name;
    }

    /// <summary>Builds a scene at once (tests, and the host's first frame).</summary>
    public void LoadNow(string name)
    {
        pending = null;
        foreach (var root in roots.ToArray())
        {
            host.Lifecycle.Destroy(root);
        }
        roots.Clear();
        ActiveScene = name;
        builders[name](host);
    }

    internal void ApplyPendingLoad()
    {
        if (pending is { } name)
        {
            LoadNow(name);
        }
    }

    internal void AddRoot(GameObject go) => roots.Add(go);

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
