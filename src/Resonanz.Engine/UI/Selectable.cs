using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>
/// Base of the controls the user presses: hit by the pointer over its whole rectangle, knows
/// whether it is hovered or pressed, and tints its <see cref="targetGraphic"/> (if any) with the
/// colour of its state.
/// </summary>
public abstract class Selectable : UIComponent, IRaycastTarget, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Whether the user may operate it; a control that is not still blocks the pointer.</summary>
    public bool interactable = true;

    /// <summary>The picture whose colour shows the state (the button's face); may be null.</summary>
    public Image? targetGraphic;

    public Color normalColor = UITheme.Button;
    public Color hoverColor = UITheme.ButtonHover;
    public Color pressedColor = UITheme.ButtonPressed;
    public Color disabledColor = UITheme.Disabled;

    public bool IsPointerInside { get; private set; }

    /// <summary>Held down after a press that began on it.</summary>
    public bool IsPressed { get; private set; }

    public virtual bool IsRaycastTarget => true;

    /// <summary>The colour of the current state.</summary>
    public Color StateColor => !interactable ? disabledColor
        : IsPressed && IsPointerInside ? pressedColor
        : IsPointerInside || IsPressed ? hoverColor
        : normalColor;

    public override void Update() => ApplyState();

    public override void OnDisable()
    {
        IsPressed = false;
        IsPointerInside = false;
        ApplyState();
    }

    /// <summary>Copies the state colour to the target graphic.</summary>
    protected void ApplyState()
    {
        if (targetGraphic is not null)
        {
            targetGraphic.color = StateColor;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPressed = interactable;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }
}
