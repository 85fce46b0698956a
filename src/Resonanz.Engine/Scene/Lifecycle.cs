namespace Resonanz.Engine.Scene;

/// <summary>Awake/OnEnable/Start/Update/OnDisable bookkeeping for every object of the host.</summary>
internal sealed class Lifecycle(Host host)
{
    private readonly List<Component> toStart = [];
    private readonly List<Component> updateSnapshot = [];

    public void ComponentAdded(Component c)
    {
        if (c.gameObject.activeInHierarchy)
        {
            Awake(c);
            if (c.enabledField)
            {
                Enable(c);
            }
        }
    }

    public void ComponentEnabledChanged(Component c, bool enabled)
    {
        if (enabled)
        {
            Awake(c);
            Enable(c);
        }
        else if (c.awoken)
        {
            Disable(c);
        }
    }

    public void HierarchyActivationChanged(GameObject go, bool active)
    {
        foreach (var c in go.Components)
        {
            if (active)
            {
                Awake(c);
                if (c.enabledField)
                {
                    Enable(c);
                }
            }
            else if (c.awoken && c.enabledField)
            {
                Disable(c);
            }
        }
        foreach (var child in go.Children)
        {
            if (child.activeSelf)
            {
                HierarchyActivationChanged(child, active);
            }
        }
    }

    public void Destroy(GameObject go)
    {
        foreach (var child in go.Children)
        {
            Destroy(child);
        }
        foreach (var c in go.Components)
        {
            if (c.awoken && c.enabledField && go.activeInHierarchy)
            {
                Disable(c);
            }
            if (c.awoken)
            {
                c.OnDestroy();
            }
            host.Scheduler.StopAll(c);
        }
    }

    private static void Awake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
        }
    }

    private void Enable(Component c)
    {
        c.OnEnable();
        if (!c.started && !toStart.Contains(c))
        {
            toStart.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.OnDisable();
        host.Scheduler.StopRoutines(c);
    }

    public void RunStarts()
    {
        while (toStart.Count > 0)
        {
            var batch = toStart.ToArray();
            toStart.Clear();
            foreach (var c in batch)
            {
                if (!c.started && c.isActiveAndEnabled)
                {
                    c.started = true;
                    c.Start();
                }
            }
        }
    }

    public void RunUpdates()
    {
        updateSnapshot.Clear();
        foreach (var root in host.Scenes.Roots)
        {
            Collect(root);
        }
        foreach (var c in updateSnapshot)
        {
            if (c.started && c.isActiveAndEnabled)
            {
                c.Update();
            }
        }
    }

    private void Collect(GameObject go)
    {
        if (!go.activeSelf)
        {
            return;
        }
        foreach (var c in go.Components)
        {
            if (c.enabledField)
            {
                updateSnapshot.Add(c);
            }
        }
        foreach (var child in go.Children)
        {
            Collect(child);
        }
    }
}
