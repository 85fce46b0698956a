using Resonanz.Engine.Backend;

namespace Resonanz.Engine.World;

/// <summary>
/// A mesh material: its main colour ("_Color"), named float and integer properties, keywords and a
/// render queue. The renderer blends by alpha only while the material is set up for transparent
/// blending (render queue 3000 or above, or the keyword "_ALPHABLEND_ON"); an opaque material draws
/// its colour at full opacity whatever its alpha.
/// </summary>
public sealed class Material
{
    /// <summary>Render queue from which a material counts as transparent.</summary>
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material()
    {
    }

    public Material(Color color) => this.color = color;

    /// <summary>The main colour, the property "_Color".</summary>
    public Color color = Color.White;

    /// <summary>Opaque geometry 2000, transparent 3000.</summary>
    public int renderQueue = 2000;

    /// <summary>Drawn with alpha blending.</summary>
    public bool IsTransparent => renderQueue >= TransparentQueue || keywords.Contains("_ALPHABLEND_ON");

    public void SetColor(string name, Color value)
    {
        if (name == "_Color")
        {
            color = value;
        }
        else
        {
            colors[name] = value;
        }
    }

    public Color GetColor(string name) => name == "_Color" ? color : colors.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => ints[name] = value;

    public int GetInt(string name) => ints.GetValueOrDefault(name);

    public bool HasProperty(string name) =>
        name == "_Color" || floats.ContainsKey(name) || ints.ContainsKey(name) || colors.ContainsKey(name);

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>
    /// Switches to blending by source alpha over the scene (the form a fade needs): "_Mode" 2,
    /// "_SrcBlend" 5 (source alpha), "_DstBlend" 10 (one minus source alpha), "_ZWrite" 0, alpha
    /// blending on, alpha test and premultiplied alpha off, render queue 3000.
    /// </summary>
    public void SetTransparentBlending()
    {
        SetFloat("_Mode", 2);
        SetInt("_SrcBlend", 5);
        SetInt("_DstBlend", 10);
        SetInt("_ZWrite", 0);
        DisableKeyword("_ALPHATEST_ON");
        EnableKeyword("_ALPHABLEND_ON");
        DisableKeyword("_ALPHAPREMULTIPLY_ON");
        renderQueue = TransparentQueue;
    }

    /// <summary>Back to opaque drawing: "_Mode" 0, "_SrcBlend" 1, "_DstBlend" 0, "_ZWrite" 1, render queue 2000.</summary>
    public void SetOpaque()
    {
        SetFloat("_Mode", 0);
        SetInt("_SrcBlend", 1);
        SetInt("_DstBlend", 0);
        SetInt("_ZWrite", 1);
        DisableKeyword("_ALPHABLEND_ON");
        DisableKeyword("_ALPHAPREMULTIPLY_ON");
        renderQueue = 2000;
    }
}
