namespace Resonanz.Core.Settings;

/// <summary>
/// One setting as a bindable value: its row of the table, the live value, and an event when the
/// value changes. Setting it writes the store at once (through the owning <see cref="AppSettings"/>).
/// </summary>
public sealed class SettingValue
{
    private readonly AppSettings owner;

    internal SettingValue(AppSettings owner, SettingDefinition definition)
    {
        this.owner = owner;
        Definition = definition;
    }

    /// <summary>The setting's row: key, default and range.</summary>
    public SettingDefinition Definition { get; }

    /// <summary>The live value; a set is clamped into the range (numbers) and stored.</summary>
    public int Value
    {
        get => owner.Raw(Definition);
        set => owner.SetRaw(Definition, value);
    }

    /// <summary>The value changed: old value, new value. Raised after the store was written.</summary>
    public event Action<int, int>? ValueChanged;

    /// <summary>Puts the default back.</summary>
    public void SetDefault() => Value = Definition.Default;

    internal void Raise(int old, int now) => ValueChanged?.Invoke(old, now);
}
