using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// The words a control shows as a hover hint (<see cref="Tooltip"/>), as a text key. Put it on
/// the control or on one of its children: a two-state icon button carries one on each icon, so
/// the hint of the icon shown says what a press does now.
/// </summary>
public sealed class HoverHint : Component
{
    /// <summary>Text key of the hint.</summary>
    public string key = "";

    /// <summary>
    /// The hint for the object under the pointer: an enabled hint on it or on one of its parents,
    /// else on one of its shown children.
    /// </summary>
    public static HoverHint? Of(GameObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o.GetComponent<HoverHint>() is { enabled: true } own && own.key.Length > 0)
            {
                return own;
            }
        }
        if (hit is null)
        {
            return null;
        }
        var children = hit.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].activeSelf && children[i].GetComponent<HoverHint>() is { enabled: true } child && child.key.Length > 0)
            {
                return child;
            }
        }
        return null;
    }
}
