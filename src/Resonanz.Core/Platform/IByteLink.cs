namespace Resonanz.Core.Platform;

/// <summary>Receives one chunk of bytes from a link; the bytes are valid only during the call.</summary>
/// <param name="chunk">Raw received bytes, in arrival order; chunk boundaries have no relation to sensor frames.</param>
public delegate void ByteChunkHandler(ReadOnlySpan<byte> chunk);

/// <summary>
/// A sensor's byte link as the connection handlers see it: a USB serial port, or the simulated
/// sensor standing in for one. Everything it raises is raised from <see cref="Poll"/>, which the
/// owner calls once per frame on the main thread; adapters that read on a thread of their own keep
/// what arrived until then.
/// </summary>
public interface IByteLink
{
    /// <summary>Vendor id search text of the device <see cref="Open"/> opens (empty: open the port named by <see cref="SerialNumber"/>).</summary>
    string VendorId { get; set; }

    /// <summary>Product id search text of the device <see cref="Open"/> opens.</summary>
    string ProductId { get; set; }

    /// <summary>Serial number search text; with empty vendor and product ids, the port name itself.</summary>
    string SerialNumber { get; set; }

    /// <summary>The DTR line flag. Ports without modem lines accept it and ignore it.</summary>
    bool Dtr { get; set; }

    /// <summary>The RTS line flag. Ports without modem lines accept it and ignore it.</summary>
    bool Rts { get; set; }

    /// <summary>
    /// While off, received bytes are held back instead of delivered; they are delivered in one chunk
    /// once it is on again. <see cref="Open"/> discards bytes held back before it.
    /// </summary>
    bool TransmissionEnabled { get; set; }

    /// <summary>The link is open (an open in progress does not count).</summary>
    bool IsOpen { get; }

    /// <summary>
    /// Starts opening the device the search texts select and returns at once; nothing when already
    /// open or opening. The outcome arrives as <see cref="PortEvent"/>: <see cref="PortEvents.Opened"/>,
    /// <see cref="PortEvents.OpenError"/> or <see cref="PortEvents.PermissionError"/> (after which the link
    /// tries again by itself <see cref="PortEvents.PermissionRetrySeconds"/> later).
    /// </summary>
    void Open();

    /// <summary>
    /// Closes an open link and raises <see cref="PortEvents.Closed"/> before returning; a link that is not
    /// open is left alone and nothing is raised. Never blocks the caller on a lost device.
    /// </summary>
    void Close();

    /// <summary>
    /// Raises what arrived since the last call: received chunks (while transmission is on) and port
    /// events, in arrival order. A line lost by itself raises <see cref="PortEvents.Closed"/> then
    /// <see cref="PortEvents.DisconnectError"/>.
    /// </summary>
    void Poll();

    /// <summary>The USB serial devices plugged in now (empty when none).</summary>
    IReadOnlyList<SerialDeviceRecord> ListDevices();

    /// <summary>Received bytes, raised from <see cref="Poll"/>.</summary>
    event ByteChunkHandler? DataReceived;

    /// <summary>Port events (<see cref="PortEvents"/>), raised from <see cref="Poll"/> or, for "CLOSED", from <see cref="Close"/>.</summary>
    event Action<string>? PortEvent;
}

/// <summary>One plugged-in USB serial device: its ids as text, its serial number and the port it appears as.</summary>
/// <param name="Vendor">Vendor id, four upper-case hexadecimal digits (for example "1A86"), as the device catalogue holds them.</param>
/// <param name="Product">Product id, four upper-case hexadecimal digits.</param>
/// <param name="SerialNumber">The device's serial number, or "" when it has none.</param>
/// <param name="PortName">The port to open (for example "/dev/ttyUSB0" or "COM3").</param>
public sealed record SerialDeviceRecord(string Vendor, string Product, string SerialNumber, string PortName)
{
    /// <summary>The maker's name as the system knows it (for example "FTDI"), or "".</summary>
    public string Manufacturer { get; init; } = "";

    /// <summary>The device's name as the system knows it (for example "USB Serial Port"), or "".</summary>
    public string Name { get; init; } = "";
}

/// <summary>The texts of a byte link's port events.</summary>
public static class PortEvents
{
    /// <summary>The open succeeded.</summary>
    public const string Opened = "OPENED";

    /// <summary>The open failed (no such device, busy, line settings refused).</summary>
    public const string OpenError = "OPEN_ERROR";

    /// <summary>The open was refused for lack of access rights; the link tries again later by itself.</summary>
    public const string PermissionError = "PERMISSION_ERROR";

    /// <summary>The link closed (asked for, or lost).</summary>
    public const string Closed = "CLOSED";

    /// <summary>The link was lost by itself; follows <see cref="Closed"/>.</summary>
    public const string DisconnectError = "DISCONNECT_ERROR";

    /// <summary>Seconds after a permission error until the link tries to open again.</summary>
    public const double PermissionRetrySeconds = 3.0;
}
