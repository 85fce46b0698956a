namespace Resonanz.TestSupport;

/// <summary>The <see cref="DisplayFactAttribute"/> for data-driven window tests: every row is skipped without a display.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
internal sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute(string? requiredVariable = null) =>
        Skip = DisplayRequirement.SkipReason(requiredVariable);
}
