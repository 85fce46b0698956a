using System.Collections;
using Resonanz.App.Pacer;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Scenery;

/// <summary>Keyboard test aid: I fades the crown in, O fades it out (3 s each), once per key change of direction.</summary>
public sealed class FadeKrone : Component
{
    /// <summary>Length of the crown's test fades, seconds.</summary>
    public const float FadeSeconds = 3f;

    public GameObject? kronenElement;
    public bool fade_in;
    public bool fade_out;

    /// <summary>The fade routine started on the crown (the shared one; tests record the calls).</summary>
    public Func<GameObject, bool, float, float, IEnumerator> fade = FadeInOut.fadeInAndOut;

    public override void Start()
    {
        fade_in = false;
        fade_out = false;
    }

    public override void Update()
    {
        var input = Host.Input;
        if (input.GetKey(Key.I) && !fade_in)
        {
            fade_in = true;
            fade_out = false;
            if (kronenElement is not null)
            {
                StartCoroutine(fade(kronenElement, true, FadeSeconds, 1f));
            }
        }
        if (input.GetKey(Key.O) && !fade_out)
        {
            fade_out = true;
            fade_in = false;
            if (kronenElement is not null)
            {
                StartCoroutine(fade(kronenElement, false, FadeSeconds, 1f));
            }
        }
    }
}
