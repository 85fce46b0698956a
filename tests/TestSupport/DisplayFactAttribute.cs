namespace Resonanz.TestSupport;

/// <summary>
/// A test that opens a real window. Reported as skipped, not passed, when no display can be had
/// (the same check the window runner makes before it opens one). When a display is named but the
/// window then cannot open, the test fails: a named display that does not answer is a broken
/// environment (Xvfb died, a stale DISPLAY), and CI must not count it as a skip.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
internal sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(string? requiredVariable = null) =>
        Skip = DisplayRequirement.SkipReason(requiredVariable);
}
