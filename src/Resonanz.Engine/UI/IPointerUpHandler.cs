namespace Resonanz.Engine.UI;

/// <summary>The pointer went up after a press that began on this control (wherever it is now).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
