namespace Resonanz.Engine.UI;

/// <summary>A pressable control: <see cref="onClick"/> fires when a press and its release both land on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? onClick;

    /// <summary>Raises <see cref="onClick"/> as a user's click would (ignores <see cref="Selectable.interactable"/>).</summary>
    public void Click() => onClick?.Invoke();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
        {
            onClick?.Invoke();
        }
    }
}
