namespace Resonanz.Engine.Scene;

/// <summary>
/// A node of a scene: a name, an active flag, a parent and children, a 3D transform and a list of
/// components. Controllers show and hide whole objects with <see cref="SetActive"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private readonly List<GameObject> children = [];

    /// <summary>A new object at the root of <paramref name="host"/>'s current scene, or under <paramref name="parent"/>.</summary>
    public GameObject(Host host, string name, GameObject? parent = null)
    {
        Host = host;
        this.name = name;
        transform = new Transform(this);
        if (parent is null)
        {
            host.Scenes.AddRoot(this);
        }
        else
        {
            Parent = parent;
            parent.children.Add(this);
        }
    }

    public string name;

    public Host Host { get; }

    public Transform transform { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf { get; private set; } = true;

    /// <summary>Active itself and all its parents active.</summary>
    public bool activeInHierarchy => activeSelf && (Parent?.activeInHierarchy ?? true);

    /// <summary>Shows or hides the object; enabling and disabling its components as the hierarchy requires.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        bool before = activeInHierarchy;
        activeSelf = value;
        bool after = activeInHierarchy;
        if (before != after)
        {
            Host.Lifecycle.HierarchyActivationChanged(this, after);
        }
    }

    /// <summary>Adds a component; it is awoken at once when the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.gameObject = this;
        components.Add(component);
        Host.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first descendant (depth first) with that name.</summary>
    public GameObject? Find(string childName)
    {
        foreach (var child in children)
        {
            if (child.name == childName)
            {
                return child;
            }
            if (child.Find(childName) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }

    internal void SetComponentEnabled(Component c, bool value)
    {
        if (c.enabledField == value)
        {
            return;
        }
        c.enabledField = value;
        if (activeInHierarchy)
        {
            Host.Lifecycle.ComponentEnabledChanged(c, value);
        }
    }

    public override string ToString() => name;
}
