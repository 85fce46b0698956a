using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// Marks a panel that Escape closes (a modal panel, an open option list). When several are open,
/// Escape closes the top-most: the one drawn last.
/// </summary>
public sealed class Dismissable : Component
{
    /// <summary>What closing does; null hides the object.</summary>
    public Action? dismiss;

    public void Dismiss()
    {
        if (dismiss is not null)
        {
            dismiss();
        }
        else
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>The top-most open panel of <paramref name="host"/>'s scene, if any.</summary>
    public static Dismissable? TopMost(Host host)
    {
        Dismissable? top = null;
        var roots = host.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Find(roots[i], ref top);
        }
        return top;
    }

    private static void Find(GameObject go, ref Dismissable? top)
    {
        if (!go.activeSelf)
        {
            return;
        }
        if (go.GetComponent<Dismissable>() is { enabled: true } d)
        {
            top = d;
        }
        var children = go.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Find(children[i], ref top);
        }
    }
}
