namespace Resonanz.Engine.UI;

/// <summary>The pointer moved (or stayed) while held after a press that began on this control; called every held frame.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
