using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.UI;

/// <summary>
/// The keys that act on the whole screen, in one place per scene (on the event system's object,
/// so they are handled before the UI's own updates):
/// <list type="bullet">
/// <item>F11 and Alt+Enter switch between a window and the whole screen, on every screen;</item>
/// <item>Escape leaves a text field being edited, else closes the top-most open
/// <see cref="Dismissable"/> panel, else does the screen's <see cref="back"/>;</item>
/// <item>keys a screen binds with <see cref="Bind"/> (Space for play), not while a text field
/// has the keyboard and not while a panel is open over the screen.</item>
/// </list>
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    private readonly List<(Key Key, Action Action)> bindings = [];

    /// <summary>What Escape does when no panel is open (go back a screen); null: nothing.</summary>
    public Action? back;

    /// <summary>The shortcuts of the scene being built or running; made with the event system when missing.</summary>
    public static KeyboardShortcuts For(Host host)
    {
        var go = UIBuilder.EnsureEventSystem(host).gameObject;
        return go.GetComponent<KeyboardShortcuts>() ?? go.AddComponent<KeyboardShortcuts>();
    }

    /// <summary>Makes <paramref name="key"/> do <paramref name="action"/> on this screen (a later binding of the same key replaces it).</summary>
    public void Bind(Key key, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        bindings.RemoveAll(b => b.Key == key);
        bindings.Add((key, action));
    }

    public override void Update()
    {
        var input = Host.Input;
        if (input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt))))
        {
            Host.Window.ToggleFullScreen();
        }

        var events = EventSystem.For(Host);
        bool typing = events?.Focused is not null;
        if (input.GetKeyDown(Key.Escape))
        {
            if (typing)
            {
                events!.SetFocus(null);
            }
            else if (Dismissable.TopMost(Host) is { } panel)
            {
                panel.Dismiss();
            }
            else
            {
                back?.Invoke();
            }
            return;
        }
        if (typing || bindings.Count == 0)
        {
            return;
        }
        for (int i = 0; i < bindings.Count; i++)
        {
            if (input.GetKeyDown(bindings[i].Key))
            {
                // A panel over the screen has the user's attention: the screen's keys wait.
                if (Dismissable.TopMost(Host) is null)
                {
                    bindings[i].Action();
                }
                return;
            }
        }
    }
}
