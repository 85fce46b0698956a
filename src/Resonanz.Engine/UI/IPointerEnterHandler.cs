namespace Resonanz.Engine.UI;

/// <summary>The pointer came over this control.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
