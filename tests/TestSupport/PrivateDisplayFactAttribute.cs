namespace Resonanz.TestSupport;

/// <summary>
/// A test that drives a real window with xdotool on an X server of its own
/// (<see cref="PrivateDisplay"/>). Reported as skipped when Xvfb, xdotool, ImageMagick's import
/// or xprop are not installed; CI installs them.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
internal sealed class PrivateDisplayFactAttribute : FactAttribute
{
    public PrivateDisplayFactAttribute() => Skip = PrivateDisplay.SkipReason();
}
