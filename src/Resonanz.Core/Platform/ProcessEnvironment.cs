using System.Diagnostics.CodeAnalysis;

namespace Resonanz.Core.Platform;

/// <summary>
/// The one place product code reads the process environment. Everything else takes the values
/// (or a <c>Func&lt;string, string?&gt;</c> such as <see cref="Get"/>) as parameters, so tests pass
/// their own and never depend on the machine's variables.
/// </summary>
public static class ProcessEnvironment
{
    /// <summary>The value of the variable <paramref name="name"/>, or null when it is not set.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one sanctioned reader of environment variables")]
    public static string? Get(string name) => Environment.GetEnvironmentVariable(name);
}
