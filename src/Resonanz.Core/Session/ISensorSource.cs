namespace Resonanz.Core.Session;

/// <summary>
/// A sensor as the live session drives it: a serial line, a Bluetooth sensor or chest strap, the
/// simulator, a replayed capture. A source reports to the <see cref="LiveSession"/> it was begun
/// with: <see cref="LiveSession.Opened"/>, <see cref="LiveSession.OpenFailed"/>,
/// <see cref="LiveSession.Lost"/>, <see cref="LiveSession.Closed"/>, and its data either as bytes for
/// the session's device model (<see cref="LiveSession.Bytes"/>) or as ready samples
/// (<see cref="LiveSession.Sample"/>), always on the main thread.
/// </summary>
public interface ISensorSource
{
    /// <summary>Name for the log ("/dev/ttyUSB0", "demo sensor", a Bluetooth address).</summary>
    string Name { get; }

    /// <summary>
    /// The source opens itself again after it was lost (a serial line); false: a loss ends the
    /// session at once (a Bluetooth device, which the user connects again from the list).
    /// </summary>
    bool CanReopen { get; }

    /// <summary>The pacer starts with the first data rather than with the connection.</summary>
    bool PacerWaitsForData { get; }

    /// <summary>Opens the source again after a loss; the outcome arrives as Opened or OpenFailed.</summary>
    void Reopen();

    /// <summary>Closes the source (also one that never opened); may report Closed, or nothing.</summary>
    void Close();
}
