using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>A component of a UI object: finds the object's <see cref="RectTransform"/> (adding one if missing) and draws in the overlay.</summary>
public abstract class UIComponent : Component
{
    private RectTransform? rectTransformField;

    /// <summary>The object's rectangle component.</summary>
    public RectTransform rectTransform => rectTransformField ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The rectangle in pixels, as laid out now.</summary>
    public Rect rect => rectTransform.rect;

    public override DrawLayer Layer => DrawLayer.Overlay;
}
