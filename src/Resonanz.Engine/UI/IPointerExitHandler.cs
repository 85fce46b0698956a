namespace Resonanz.Engine.UI;

/// <summary>The pointer left this control.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
