namespace Resonanz.Core.Session;

/// <summary>What stands in the way of a session's data, as the screen says it.</summary>
public enum SourceProblem
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>The port or device could not be opened.</summary>
    OpenFailed,

    /// <summary>The port may not be opened by this user; the source tries again by itself.</summary>
    NoPermission,

    /// <summary>The Bluetooth central could not be started (no adapter, no Bluetooth service).</summary>
    BluetoothUnavailable,

    /// <summary>The sensor is open but says it does not touch the skin (a chest strap worn loose).</summary>
    NoSkinContact,
}
