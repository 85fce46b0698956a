namespace Resonanz.Engine.UI;

/// <summary>The wheel turned while the pointer was over this control.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
