namespace Resonanz.Core.Session;

/// <summary>
/// Where the live session's connection stands. Every state but <see cref="Idle"/> is left by the
/// user's Disconnect; <see cref="Closing"/> lasts only while the source closes.
/// </summary>
public enum ConnectionState
{
    /// <summary>No connection; nothing is recorded.</summary>
    Idle,

    /// <summary>A source was chosen and is being opened; a failed open stays here until the user disconnects.</summary>
    Opening,

    /// <summary>The source is open and delivers.</summary>
    Live,

    /// <summary>The source was lost while the session goes on and is being opened again.</summary>
    Reopening,

    /// <summary>The session ends: the source closes and the session is saved.</summary>
    Closing,
}
