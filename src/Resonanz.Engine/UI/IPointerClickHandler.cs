namespace Resonanz.Engine.UI;

/// <summary>A press and release both on this control.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
