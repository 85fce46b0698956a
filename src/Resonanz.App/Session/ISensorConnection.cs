namespace Resonanz.App.Session;

/// <summary>
/// What the session controller needs of a connection handler: closing the link on the user's request
/// (the handler reports the end through <see cref="Main.OnDisconnected"/>) and re-opening the last
/// device after the link dropped while the user still wanted it (the session goes on, nothing is reported).
/// </summary>
public interface ISensorConnection
{
    /// <summary>Closes the link; when it was open, <see cref="Main.OnDisconnected"/> runs before this returns.</summary>
    void CloseConnection();

    /// <summary>Re-opens the last device without reporting a new connection. Throws when that fails.</summary>
    void ReConnect();
}
