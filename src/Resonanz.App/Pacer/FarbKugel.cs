using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;
using Resonanz.Engine.World;

namespace Resonanz.App.Pacer;

/// <summary>
/// Tints a ball with a slider from red (0) through yellow (50) to green (100). The ball takes the
/// colour of the slider's position from the start and stays opaque; its alpha is left to fades.
/// With settings, the slider starts at the stored tint and every move is stored.
/// </summary>
public sealed class FarbKugel : Component
{
    /// <summary>The ball object (its mesh renderer is tinted).</summary>
    public GameObject? kugel;

    /// <summary>0..100.</summary>
    public Slider? FarbSlider;

    /// <summary>The colour written to the ball every frame.</summary>
    public Color KugelFarbe = new(0, 0, 0, 0);

    /// <summary>The strongest channel at the two ends of the ramp, 0..255.</summary>
    public float maxVal = 165f;

    /// <summary>Where the tint is kept between runs; none keeps it for the screen only.</summary>
    public Core.Settings.AppSettings? settings;

    private MeshRenderer? renderer;

    public override void Start()
    {
        renderer = kugel?.GetComponent<MeshRenderer>();
        if (FarbSlider is not null)
        {
            if (settings is not null)
            {
                // Before listening: showing the stored tint is no change to store.
                FarbSlider.value = settings.BallColour;
            }
            // Left at (0, 0, 0, 0) until the slider first moved, the ball would be black or gone.
            KugelFarbe = getColor(FarbSlider.value);
            FarbSlider.onValueChanged += _ => OnSliderValueChanged();
        }
    }

    public override void Update()
    {
        if (renderer is not null && FarbSlider is not null)
        {
            var material = renderer.material;
            material.SetColor("_Color", KugelFarbe.WithAlpha(material.color.A));
        }
    }

    public void OnSliderValueChanged()
    {
        if (FarbSlider is not null)
        {
            KugelFarbe = getColor(FarbSlider.value);
            if (settings is not null)
            {
                settings.BallColour = (int)MathF.Round(FarbSlider.value);
            }
        }
    }

    /// <summary>The ramp at <paramref name="val"/> (0..100): red → yellow at 50 → green; blue 0, opaque.</summary>
    public Color getColor(float val)
    {
        float k = (255f - maxVal) / 50f;
        float red, green;
        if (val <= 50f)
        {
            red = (maxVal + val * k) / 255f;
            green = val * 5.1f / 255f;
        }
        else
        {
            red = ((val - 50f) * -5.1f + 255f) / 255f;
            green = (maxVal + (100f - val) * k) / 255f;
        }
        return new Color(red, green, 0f, 1f);
    }
}
