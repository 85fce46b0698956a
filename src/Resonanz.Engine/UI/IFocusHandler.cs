namespace Resonanz.Engine.UI;

/// <summary>A control that takes the keyboard (text fields): one at a time per event system.</summary>
public interface IFocusHandler
{
    void OnFocus();

    void OnBlur();
}
