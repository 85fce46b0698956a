namespace Resonanz.Core.Recording;

/// <summary>
/// A raw recording could not be read: not the expected record layout, cut short, claiming more than
/// the stream can hold, or the stream itself failed. The only exception the recording reader throws.
/// </summary>
public sealed class RecordingFormatException : FormatException
{
    /// <summary>A format error with its message.</summary>
    public RecordingFormatException(string message)
        : base(message)
    {
    }

    /// <summary>A format error caused by <paramref name="inner"/> (usually a failing stream).</summary>
    public RecordingFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
