using Resonanz.Core.Platform;

namespace Resonanz.Devices.Serial;

/// <summary>
/// One opened serial line as the link uses it. Only the link's reader reads <see cref="Stream"/>; the
/// other members are called under the connection's lock.
/// </summary>
internal interface ISerialLine
{
    /// <summary>The received bytes; a blocking read returns what has arrived, and throws once the line is gone.</summary>
    Stream Stream { get; }

    /// <summary>Bytes waiting in the driver; -1 once the line is gone (how System.IO.Ports tells a lost peer).</summary>
    int BytesToRead { get; }

    /// <summary>Sets the DTR line; throws <see cref="IOException"/> on ports without modem lines.</summary>
    void SetDtr(bool on);

    /// <summary>Sets the RTS line; throws <see cref="IOException"/> on ports without modem lines.</summary>
    void SetRts(bool on);

    /// <summary>Closes the line. May block, so the link calls it off the main thread.</summary>
    void Close();
}

/// <summary>
/// Opens the named port with the line settings. Throws <see cref="UnauthorizedAccessException"/> only
/// when access rights are missing; every other failure is another exception.
/// </summary>
internal delegate ISerialLine SerialLineOpener(string portName, SerialLineSettings settings);
