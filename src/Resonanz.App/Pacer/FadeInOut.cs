using System.Collections;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;
using Resonanz.Engine.World;

namespace Resonanz.App.Pacer;

/// <summary>The fade routine: raises or lowers the opacity of a visible object over some seconds.</summary>
public sealed class FadeInOut : Component
{
    /// <summary>Which kind of visible component a fade writes (the first one found, in this order).</summary>
    private enum Mode
    {
        SpriteRenderer = 0,
        Image = 1,
        RawImage = 2,
        Text = 3,
        MeshRenderer = 4,
    }

    /// <summary>
    /// A routine (start it on one of your components) fading <paramref name="objectToFade"/> in
    /// (opacity 0 → <paramref name="max"/>) or out (<paramref name="max"/> → 0) over
    /// <paramref name="duration"/> seconds of frame time. The first step is made at once, in the
    /// frame the routine starts; the last one sets the end opacity exactly. Only the alpha changes;
    /// red, green and blue stay those the component had when the fade began. An object with no
    /// image, text or mesh renderer is left alone.
    /// </summary>
    public static IEnumerator fadeInAndOut(GameObject objectToFade, bool fadeIn, float duration, float max)
    {
        float counter = 0f;
        float a = fadeIn ? 0f : max;
        float b = fadeIn ? max : 0f;

        // There are no sprite renderers or raw images in this engine: their modes never match.
        var image = objectToFade.GetComponent<Image>();
        var label = image is null ? objectToFade.GetComponent<Label>() : null;
        var meshText = image is null && label is null ? objectToFade.GetComponent<MeshText>() : null;
        var meshRenderer = image is null && label is null && meshText is null ? objectToFade.GetComponent<MeshRenderer>() : null;

        Mode mode;
        Color currentColor;
        if (image is not null)
        {
            mode = Mode.Image;
            currentColor = image.color;
        }
        else if (label is not null)
        {
            mode = Mode.Text;
            currentColor = label.color;
        }
        else if (meshText is not null)
        {
            mode = Mode.Text;
            currentColor = meshText.color;
        }
        else if (meshRenderer is not null)
        {
            mode = Mode.MeshRenderer;
            currentColor = meshRenderer.material.color;
            // Once, and never switched back: an opaque material would ignore the alpha.
            meshRenderer.material.SetTransparentBlending();
        }
        else
        {
            yield break;
        }

        if (!(duration > 0f))
        {
            // Nothing to spread over frames: land on the end value at once rather than leave the
            // object as it was (a zero-length fade-out must still hide it).
            Apply(currentColor.WithAlpha(b));
            yield break;
        }

        var clock = objectToFade.Host.Clock;
        while (counter < duration)
        {
            counter += clock.DeltaTime;
            float t = Math.Clamp(counter / duration, 0f, 1f);
            // At the end the value is b itself, not a sum that may round beside it.
            Apply(currentColor.WithAlpha(t >= 1f ? b : a + (b - a) * t));
            yield return null;
        }

        void Apply(Color c)
        {
            switch (mode)
            {
                case Mode.Image:
                    image!.color = c;
                    break;
                case Mode.Text when label is not null:
                    label.color = c;
                    break;
                case Mode.Text:
                    meshText!.color = c;
                    // The shown quads carry the colour: lay them out again with the new one.
                    meshText.havePropertiesChanged = true;
                    break;
                default:
                    meshRenderer!.material.color = c;
                    break;
            }
        }
    }
}
