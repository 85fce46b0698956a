namespace Resonanz.App.Shell;

/// <summary>A message for the next screen: its text key, and the time and count it names.</summary>
/// <param name="Key">The text, with {0} for the time and {1} for the count.</param>
/// <param name="When">The time it names.</param>
/// <param name="Count">The count it names.</param>
public sealed record Notice(string Key, DateTime When, int Count);
