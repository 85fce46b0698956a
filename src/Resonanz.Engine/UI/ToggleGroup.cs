namespace Resonanz.Engine.UI;

/// <summary>
/// Radio behaviour for toggles: switching one on switches the others off (each raising its own
/// change event). Unless <see cref="allowSwitchOff"/> is set, the toggle that is on cannot be
/// switched off by itself.
/// </summary>
public sealed class ToggleGroup : UIComponent
{
    private readonly List<Toggle> toggles = [];

    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
        {
            if (t.isOn)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? FirstActiveToggle()
    {
        foreach (var t in toggles)
        {
            if (t.isOn)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Switches every toggle off, raising their events, whatever <see cref="allowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff()
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                t.isOn = false;
            }
        }
        finally
        {
            allowSwitchOff = old;
        }
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t != on && t.isOn)
            {
                if (notify)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }

    /// <summary>Whether <paramref name="t"/> may go off: always with switch-off allowed, else only while another one is on.</summary>
    internal bool MaySwitchOff(Toggle t)
    {
        if (allowSwitchOff)
        {
            return true;
        }
        foreach (var other in toggles)
        {
            if (other != t && other.isOn)
            {
                return true;
            }
        }
        return false;
    }
}
