using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// A component whose text depends on the language: <see cref="Refresh"/> runs when it is enabled and
/// after every language switch while it is enabled.
/// </summary>
public abstract class LanguageFollower : Component
{
    private bool subscribed;

    public override void OnEnable()
    {
        if (!subscribed)
        {
            Host.Localization.Changed += Refresh;
            subscribed = true;
        }
        Refresh();
    }

    public override void OnDisable()
    {
        if (subscribed)
        {
            Host.Localization.Changed -= Refresh;
            subscribed = false;
        }
    }

    public override void OnDestroy() => OnDisable();

    /// <summary>Writes the text for the current language.</summary>
    public abstract void Refresh();
}
