using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>Something drawn in a <see cref="RectTransform"/>'s rectangle, with a colour; optionally a raycast target.</summary>
public abstract class Graphic : UIComponent, IRaycastTarget
{
    public Color color = UITheme.Text;

    /// <summary>Whether the pointer can hit it (and so be blocked by it).</summary>
    public bool raycastTarget = true;

    public virtual bool IsRaycastTarget => raycastTarget;
}
