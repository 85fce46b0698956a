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
            hierarchyActive = true;
        }
        else
        {
            Parent = parent;
            parent.children.Add(this);
            hierarchyActive = parent.hierarchyActive;
        }
        host.Lifecycle.StructureChanged();
    }

    public string name;

    public Host Host { get; }

    public Transform transform { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    // The lists themselves, for allocation-free walks inside the engine (a foreach over the
    // read-only interfaces would box the enumerator).
    internal List<GameObject> ChildList => children;
    internal List<Component> ComponentList => components;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf { get; private set; } = true;

    // Cached: activeSelf of this object and of every parent. Kept up to date by SetActive,
    // SetParent and the constructor, so per-frame checks do not walk the parents.
    internal bool hierarchyActive;

    /// <summary>Active itself and all its parents active.</summary>
    public bool activeInHierarchy => hierarchyActive;

    /// <summary>The object was destroyed; it is no longer part of any scene.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Shows or hides the object; enabling and disabling its components as the hierarchy requires.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            activeSelf = value;
            return;
        }
        activeSelf = value;
        Host.Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>
    /// Moves the object under <paramref name="newParent"/> (null: to the root of the scene), keeping
    /// its local placement; components are enabled or disabled as the new hierarchy requires.
    /// </summary>
    public void SetParent(GameObject? newParent)
    {
        if (newParent == Parent || IsDestroyed)
        {
            return;
        }
        for (var p = newParent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent!.name}'.");
            }
        }
        if (Parent is { } old)
        {
            old.children.Remove(this);
        }
        else
        {
            Host.Scenes.RemoveRoot(this);
        }
        Parent = newParent;
        if (newParent is null)
        {
            Host.Scenes.AddRoot(this);
        }
        else
        {
            newParent.children.Add(this);
        }
        Host.Lifecycle.StructureChanged();
        Host.Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>Adds a component; it is awoken and enabled at once when the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        }
        if (component.gameObject is not null)
        {
            throw new InvalidOperationException($"The component is already attached to '{component.gameObject.name}'.");
        }
        component.gameObject = this;
        components.Add(component);
        Host.Lifecycle.StructureChanged();
        Host.Lifecycle.Refresh(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Every component of that type on this object, in the order they were added.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                results.Add(t);
            }
        }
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

    /// <summary>Destroys the object, its children and their components (OnDisable, then OnDestroy).</summary>
    public static void Destroy(GameObject gameObject) => gameObject.Host.Destroy(gameObject);

    internal void SetComponentEnabled(Component c, bool value)
    {
        if (c.enabledField == value)
        {
            return;
        }
        c.enabledField = value;
        Host.Lifecycle.Refresh(c);
    }

    internal void DetachDestroyed()
    {
        if (Parent is { } p)
        {
            p.children.Remove(this);
        }
        else
        {
            Host.Scenes.RemoveRoot(this);
        }
        Host.Lifecycle.StructureChanged();
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        Host.Lifecycle.StructureChanged();
    }

    public override string ToString() => name;
}
