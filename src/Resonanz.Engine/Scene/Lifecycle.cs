namespace Resonanz.Engine.Scene;

/// <summary>
/// Awake/OnEnable/Start/Update/OnDisable/OnDestroy bookkeeping for every object of the host.
/// Every change (added, enabled, activated, reparented, destroyed) goes through <see cref="Refresh"/>,
/// which compares what a component should be with what it was last told, so callbacks that change
/// the hierarchy again from inside OnEnable or OnDisable leave a consistent state.
/// </summary>
internal sealed class Lifecycle(Host host)
{
    // Double buffer: components queued while Start runs wait for the next frame.
    private List<Component> toStart = [];
    private List<Component> starting = [];

    // All components in scene order (depth first, roots in order, components in order of adding);
    // rebuilt only after the structure changed.
    private readonly List<Component> sceneOrder = [];

    // The same order cut down to the components whose class overrides Update, and to those that
    // override Draw: the base methods do nothing, so calling them only costs time.
    private readonly List<Component> updateOrder = [];
    private readonly List<Component> drawOrder = [];
    private bool orderDirty = true;

    // The raycast targets in scene order, with their own flag: a hit test may run inside the
    // Update step, where the lists above must stay as they are.
    private readonly List<RaycastEntry> raycastOrder = [];
    private bool raycastDirty = true;

    // Which of the base class's empty callbacks each component class overrides.
    private readonly Dictionary<Type, Overrides> overrides = [];
    private int deferDepth;

    /// <summary>Scene order of the components that draw something; valid after <see cref="EnsureOrder"/>.</summary>
    public List<Component> DrawOrder => drawOrder;

    /// <summary>Every component that is an <see cref="UI.IRaycastTarget"/>, in scene order (the order they are drawn in).</summary>
    public List<RaycastEntry> RaycastOrder
    {
        get
        {
            if (raycastDirty)
            {
                raycastDirty = false;
                raycastOrder.Clear();
                var roots = host.Scenes.RootList;
                for (int i = 0; i < roots.Count; i++)
                {
                    CollectRaycast(roots[i]);
                }
            }
            return raycastOrder;
        }
    }

    public void StructureChanged()
    {
        orderDirty = true;
        raycastDirty = true;
        StructureVersion++;
    }

    /// <summary>Counts changes of the hierarchy (objects made, moved, destroyed; components added or removed).</summary>
    public long StructureVersion { get; private set; }

    /// <summary>While deferred (a scene being built), added components wait to be awoken until the build ends.</summary>
    public void BeginDefer() => deferDepth++;

    public void EndDefer()
    {
        if (--deferDepth > 0)
        {
            return;
        }
        var roots = host.Scenes.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            RefreshTree(roots[i]);
        }
    }

    private void RefreshTree(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Refresh(comps[i]);
        }
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshTree(children[i]);
        }
    }

    /// <summary>Brings one component in line with its object's state: Awake, OnEnable or OnDisable as needed.</summary>
    public void Refresh(Component c)
    {
        activity++;
        if (deferDepth > 0)
        {
            return;
        }
        var go = c.gameObject;
        if (!c.awoken && !c.destroyed && go.hierarchyActive)
        {
            c.awoken = true;
            Call(c, Callback.Awake);
        }
        bool want = c.awoken && c.isActiveAndEnabled;
        if (want && !c.enableNotified)
        {
            c.enableNotified = true;
            Call(c, Callback.OnEnable);
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                toStart.Add(c);
            }
        }
        else if (!want && c.enableNotified)
        {
            c.enableNotified = false;
            Call(c, Callback.OnDisable);
            host.Scheduler.StopRoutines(c);
        }
    }

    /// <summary>After SetActive or SetParent: updates the cached hierarchy flags below <paramref name="go"/> and refreshes its components.</summary>
    public void RefreshHierarchy(GameObject go)
    {
        bool now = go.activeSelf && !go.IsDestroyed && (go.Parent?.hierarchyActive ?? true);
        if (now == go.hierarchyActive)
        {
            return;
        }
        go.hierarchyActive = now;
        activity++;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Refresh(comps[i]);
        }
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshHierarchy(children[i]);
        }
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        DestroyTree(go);
        go.DetachDestroyed();
    }

    private void DestroyTree(GameObject go)
    {
        // Children first; they stay in the destroyed parent's list, so no list changes under a walk.
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i]);
        }
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            DestroyComponent(comps[i]);
        }
        go.IsDestroyed = true;
        go.hierarchyActive = false;
    }

    public void DestroyComponent(Component c)
    {
        if (c.destroyed)
        {
            return;
        }
        c.destroyed = true;
        Refresh(c);
        if (c.awoken)
        {
            Call(c, Callback.OnDestroy);
        }
        host.Scheduler.StopAll(c);
    }

    /// <summary>Step 3: Start of every component queued before this step began.</summary>
    public void RunStarts()
    {
        (starting, toStart) = (toStart, starting);
        for (int i = 0; i < starting.Count; i++)
        {
            var c = starting[i];
            c.startQueued = false;
            if (!c.started && c.isActiveAndEnabled)
            {
                c.started = true;
                Call(c, Callback.Start);
            }
        }
        starting.Clear();
    }

    public void EnsureOrder()
    {
        if (!orderDirty)
        {
            return;
        }
        orderDirty = false;
        activeBuiltAt = -1; // the positions below change: build the active list again
        sceneOrder.Clear();
        updateOrder.Clear();
        drawOrder.Clear();
        var roots = host.Scenes.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }
    }

    private void Collect(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            sceneOrder.Add(c);
            var o = OverridesOf(c.GetType());
            if ((o & Overrides.Update) != 0)
            {
                updateOrder.Add(c);
            }
            if ((o & Overrides.Draw) != 0)
            {
                drawOrder.Add(c);
            }
        }
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private void CollectRaycast(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UI.IRaycastTarget t)
            {
                raycastOrder.Add(new RaycastEntry(comps[i], t));
            }
        }
        var children = go.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CollectRaycast(children[i]);
        }
    }

    [Flags]
    private enum Overrides
    {
        None = 0,
        Update = 1,
        Draw = 2,
    }

    private Overrides OverridesOf(Type type)
    {
        if (!overrides.TryGetValue(type, out var o))
        {
            o = (IsOverridden(type, nameof(Component.Update), Type.EmptyTypes) ? Overrides.Update : Overrides.None)
                | (IsOverridden(type, nameof(Component.Draw), [typeof(Backend.IRenderer)]) ? Overrides.Draw : Overrides.None);
            overrides[type] = o;
        }
        return o;
    }

    // Whether a class between type and Component overrides the virtual method (a method that only
    // hides it with "new" does not count: the engine's virtual call never reaches it).
    private static bool IsOverridden(Type type, string name, Type[] parameters)
    {
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, declared, null, parameters, null);
            // A method declared "new" (virtual or not) is its own base definition.
            if (m?.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Step 4: Update of every started, active and enabled component in scene order. The order is
    /// taken when the step begins; objects made during the step wait for their Start next frame.
    /// </summary>
    public void RunUpdates()
    {
        EnsureOrder();
        if (activeBuiltAt != activity)
        {
            RebuildActive();
        }
        // A structure change during Update marks the order dirty; the list itself stays as it was
        // until the next rebuild, so the walk is safe.
        var list = updateOrder;
        var active = activeUpdates;
        long seen = activity;
        int count = list.Count;
        int i = 0; // the next component of the list to consider
        int k = 0; // the first entry of active not before i
        while (i < count)
        {
            // One protected region for the whole walk; a fault is reported and the walk goes on
            // after the component that threw.
            Component c = null!;
            try
            {
                while (i < count)
                {
                    if (activity == seen)
                    {
                        // Nothing became active since the step began: only the components active
                        // then can update, so the walk jumps to the next of them. After a change it
                        // goes on through every component, as the states are now.
                        while (k < active.Count && active[k] < i)
                        {
                            k++;
                        }
                        if (k == active.Count)
                        {
                            break;
                        }
                        i = active[k];
                    }
                    c = list[i++];
                    if (c.started && c.isActiveAndEnabled)
                    {
                        c.Update();
                    }
                }
                break;
            }
            catch (Exception ex) when (host.CatchExceptions)
            {
                host.ReportException(ex, c, nameof(Callback.Update));
            }
        }
    }

    // Positions in updateOrder of the components active and enabled when it was last built.
    private readonly List<int> activeUpdates = [];
    private long activeBuiltAt = -1; // -1: never built, or the order changed since

    // Counts the calls that may have made a component active (Refresh, a hierarchy change): while it
    // stands still, a component inactive before is inactive still.
    private long activity;

    private void RebuildActive()
    {
        activeUpdates.Clear();
        for (int i = 0; i < updateOrder.Count; i++)
        {
            if (updateOrder[i].isActiveAndEnabled)
            {
                activeUpdates.Add(i);
            }
        }
        activeBuiltAt = activity;
    }

    /// <summary>Tells every active component, in scene order, that the application is closing.</summary>
    public void RunQuit()
    {
        EnsureOrder();
        int count = sceneOrder.Count;
        for (int i = 0; i < count; i++)
        {
            var c = sceneOrder[i];
            if (c.isActiveAndEnabled)
            {
                Call(c, Callback.OnApplicationQuit);
            }
        }
    }

    private enum Callback
    {
        Awake,
        OnEnable,
        Start,
        Update,
        OnDisable,
        OnDestroy,
        OnApplicationQuit,
    }

    // A fault in one component is logged and the frame goes on, as in mainstream engines.
    private void Call(Component c, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.Update: c.Update(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
                case Callback.OnApplicationQuit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception ex) when (host.CatchExceptions)
        {
            host.ReportException(ex, c, which.ToString());
        }
    }
}
