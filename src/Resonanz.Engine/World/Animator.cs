namespace Resonanz.Engine.World;

/// <summary>
/// Animation state by boolean parameters ("idle", "fly", …). The engine plays no clips itself:
/// the drawing code or a test reads the parameters, and <see cref="ParameterChanged"/> tells when
/// one changes value.
/// </summary>
public sealed class Animator : Scene.Component
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    /// <summary>Raised with the name and the new value when a parameter changes (not when set to the value it has).</summary>
    public event Action<string, bool>? ParameterChanged;

    public void SetBool(string name, bool value)
    {
        if (bools.TryGetValue(name, out var old) && old == value)
        {
            return;
        }
        if (!bools.ContainsKey(name) && !value)
        {
            // An unknown parameter reads false already; remember it without raising a change.
            bools[name] = false;
            return;
        }
        bools[name] = value;
        ParameterChanged?.Invoke(name, value);
    }

    /// <summary>The parameter's value; false for one never set.</summary>
    public bool GetBool(string name) => bools.GetValueOrDefault(name);

    /// <summary>The parameters set so far, by name.</summary>
    public IReadOnlyDictionary<string, bool> Parameters => bools;
}
