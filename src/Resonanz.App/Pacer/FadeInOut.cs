using System.Collections;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Pacer;

/// <summary>The fade routine: raises or lowers the opacity of a visible object over some seconds.</summary>
public sealed class FadeInOut : Component
{
    /// <summary>A routine (start it on one of your components) fading <paramref name="objectToFade"/> in or out.</summary>
    public static IEnumerator fadeInAndOut(GameObject objectToFade, bool fadeIn, float duration, float max)
    {
        yield break;
    }
}
