namespace Resonanz.Engine.UI;

/// <summary>The pointer went down on this control.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
