using Resonanz.Core.Logging;
using Resonanz.Core.Platform;

namespace Resonanz.Devices.Bluetooth.Windows;

/// <summary>
/// The Bluetooth LE central on Windows, over a <see cref="IWinBleRadio"/>. It behaves as the BlueZ
/// central does, so the connection handler cannot tell them apart:
/// <list type="bullet">
/// <item>Every callback goes through the <c>post</c> delegate (the engine's platform queue), never
/// straight from the radio's threads; after <see cref="StopScan"/>, <see cref="Unsubscribe"/>,
/// <see cref="Deinitialize"/> or a delivered disconnection, no callback of what ended runs, even
/// when it was queued already.</item>
/// <item>Scan reports: a device is reported once it has a name or advertises services. Windows
/// hands the advertisement and the scan response over separately and either may hold the name, the
/// services or the manufacturer data, so all are remembered per device for the scan. The
/// manufacturer bytes are each entry's company id (little-endian) followed by its data.</item>
/// <item>Addresses are "AA:BB:CC:DD:EE:FF"; service and characteristic ids lowercase text.</item>
/// <item>Without a radio (a system with no Bluetooth LE, Wine) initialising fails with
/// <see cref="NotAvailable"/> and nothing else happens.</item>
/// </list>
/// </summary>
public sealed class WinBleCentral : IBleCentral
{
    /// <summary>The reason given when the system has no Bluetooth LE.</summary>
    public const string NotAvailable = "Bluetooth is not available";

    private readonly IWinBleRadio? radio;
    private readonly Action<Action> post;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Link> links = new(StringComparer.Ordinal);
    private Scan? scan;
    private int generation;

    /// <summary>A central over <paramref name="radio"/> (null: the system has none) that delivers its callbacks through <paramref name="post"/>.</summary>
    public WinBleCentral(IWinBleRadio? radio, Action<Action> post)
    {
        ArgumentNullException.ThrowIfNull(post);
        this.radio = radio;
        this.post = post;
    }

    /// <inheritdoc />
    public void Initialize(Action onInitialized, Action<string> onError)
    {
        if (radio is null)
        {
            post(() => onError(NotAvailable));
            return;
        }
        int g = Generation;
        post(() =>
        {
            if (g == Generation)
            {
                onInitialized();
            }
        });
    }

    /// <inheritdoc />
    public void StartScan(Action<BleAdvertisement> onDiscovered)
    {
        if (radio is null)
        {
            return;
        }
        StopScan();
        var s = new Scan(onDiscovered);
        lock (gate)
        {
            scan = s;
        }
        try
        {
            radio.StartWatching(ad => Heard(s, ad));
        }
        catch (Exception e) when (IsRadioFault(e))
        {
            Log.Write("BLE: the scan could not start: " + e.Message);
        }
    }

    /// <inheritdoc />
    public void StopScan()
    {
        Scan? s;
        lock (gate)
        {
            s = scan;
            scan = null;
        }
        if (s is null)
        {
            return;
        }
        s.Active = false;
        try
        {
            radio?.StopWatching();
        }
        catch (Exception e) when (IsRadioFault(e))
        {
            Log.Write("BLE: the scan could not stop: " + e.Message);
        }
    }

    /// <summary>Handles one advertisement on the radio's thread: remembered, and reported once the device has a name.</summary>
    internal void Heard(Scan s, WinAdvertisement ad)
    {
        if (!s.Active || ad.Address > BleAddress.Max)
        {
            return;
        }
        string address = BleAddress.Format(ad.Address);
        string? name;
        byte[] manufacturer;
        string[] services;
        lock (s.Devices)
        {
            if (!s.Devices.TryGetValue(address, out var seen))
            {
                s.Devices[address] = seen = new Seen();
            }
            if (!string.IsNullOrWhiteSpace(ad.LocalName))
            {
                seen.Name = ad.LocalName;
            }
            if (ad.Manufacturer.Count > 0)
            {
                seen.Manufacturer = ManufacturerBytes(ad.Manufacturer);
            }
            foreach (var service in ad.Services)
            {
                seen.Services.Add(Id(service));
            }
            name = seen.Name;
            manufacturer = seen.Manufacturer;
            services = [.. seen.Services.Order(StringComparer.Ordinal)];
        }
        if (name is null && services.Length == 0)
        {
            return; // devices that say nothing about themselves are left out, as on Linux
        }
        var report = new BleAdvertisement(address, name, ad.Rssi, manufacturer, services);
        post(() =>
        {
            if (s.Active)
            {
                s.OnDiscovered(report with { ManufacturerData = [.. manufacturer] });
            }
        });
    }

    /// <summary>Each entry's company id, little-endian, followed by its data.</summary>
    public static byte[] ManufacturerBytes(IReadOnlyList<BleManufacturerData> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        int length = 0;
        foreach (var e in entries)
        {
            length += 2 + (e.Data?.Length ?? 0);
        }
        var bytes = new byte[length];
        int at = 0;
        foreach (var e in entries)
        {
            bytes[at++] = (byte)e.CompanyId;
            bytes[at++] = (byte)(e.CompanyId >> 8);
            e.Data?.CopyTo(bytes, at);
            at += e.Data?.Length ?? 0;
        }
        return bytes;
    }

    /// <inheritdoc />
    public void Connect(string address, Action<BleCharacteristic> onCharacteristic, Action<string> onDisconnected)
    {
        if (radio is null || BleAddress.Parse(address) is not { } number)
        {
            Log.Write("BLE: no device to connect at " + address);
            post(() => onDisconnected(address));
            return;
        }
        var link = new Link(address, number, onDisconnected);
        lock (gate)
        {
            if (links.TryGetValue(address, out var old))
            {
                old.Active = false;
            }
            links[address] = link;
        }
        _ = ConnectAsync(link, onCharacteristic);
    }

    private async Task ConnectAsync(Link link, Action<BleCharacteristic> onCharacteristic)
    {
        IReadOnlyList<WinCharacteristic> found;
        try
        {
            found = await radio!.ConnectAsync(link.Number, () => Lost(link)).ConfigureAwait(false);
        }
        catch (Exception e) when (IsRadioFault(e))
        {
            Log.Write($"BLE: {link.Address} could not be connected: {e.Message}");
            Lost(link);
            return;
        }
        var characteristics = found.Select(f => new BleCharacteristic(link.Address, Id(f.Service), Id(f.Characteristic), f.Properties)).ToList();
        post(() =>
        {
            foreach (var c in characteristics)
            {
                if (!link.Active)
                {
                    return;
                }
                onCharacteristic(c);
            }
        });
    }

    // The device went away (or could not be reached): told once, and nothing of it runs afterwards.
    private void Lost(Link link)
    {
        lock (gate)
        {
            if (links.TryGetValue(link.Address, out var current) && current == link)
            {
                links.Remove(link.Address);
            }
        }
        if (Interlocked.Exchange(ref link.Told, 1) != 0)
        {
            return;
        }
        post(() =>
        {
            if (link.Active)
            {
                link.Active = false;
                link.OnDisconnected(link.Address);
            }
        });
    }

    /// <inheritdoc />
    public void Subscribe(string address, string service, string characteristic, Action<string, string> onStateChanged, BleValueHandler onValue)
    {
        Link? link;
        lock (gate)
        {
            links.TryGetValue(address, out link);
        }
        if (link is null || !Guid.TryParse(service, out var s) || !Guid.TryParse(characteristic, out var c))
        {
            Log.Write($"BLE: nothing to subscribe at {address} {characteristic}");
            return;
        }
        string key = Id(c);
        var sub = new Subscription();
        lock (link.Subscriptions)
        {
            if (link.Subscriptions.TryGetValue(key, out var old))
            {
                old.Active = false;
            }
            link.Subscriptions[key] = sub;
        }
        _ = SubscribeAsync(link, s, c, key, sub, onStateChanged, onValue);
    }

    private async Task SubscribeAsync(Link link, Guid service, Guid characteristic, string key, Subscription sub,
        Action<string, string> onStateChanged, BleValueHandler onValue)
    {
        try
        {
            await radio!.SubscribeAsync(link.Number, service, characteristic, value =>
            {
                // The radio's buffer is its own: the value is copied before it leaves this thread.
                byte[] data = value.ToArray();
                post(() =>
                {
                    if (sub.Active && link.Active)
                    {
                        onValue(link.Address, key, data);
                    }
                });
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (IsRadioFault(e))
        {
            Log.Write($"BLE: notifications of {key} at {link.Address} could not be turned on: {e.Message}");
            return;
        }
        post(() =>
        {
            if (sub.Active && link.Active)
            {
                onStateChanged(link.Address, key);
            }
        });
    }

    /// <inheritdoc />
    public void Read(string address, string service, string characteristic, BleValueHandler onValue, Action<string> onError)
    {
        Link? link;
        lock (gate)
        {
            links.TryGetValue(address, out link);
        }
        if (radio is null || link is null || !Guid.TryParse(service, out var s) || !Guid.TryParse(characteristic, out var c))
        {
            post(() => onError("not connected to " + address));
            return;
        }
        _ = ReadAsync(link, s, c, onValue, onError);
    }

    private async Task ReadAsync(Link link, Guid service, Guid characteristic, BleValueHandler onValue, Action<string> onError)
    {
        string key = Id(characteristic);
        try
        {
            byte[] data = await radio!.ReadAsync(link.Number, service, characteristic).ConfigureAwait(false);
            post(() =>
            {
                if (link.Active)
                {
                    onValue(link.Address, key, data);
                }
            });
        }
        catch (Exception e) when (IsRadioFault(e))
        {
            post(() =>
            {
                if (link.Active)
                {
                    onError(e.Message);
                }
            });
        }
    }

    /// <inheritdoc />
    public void Unsubscribe(string address, string service, string characteristic)
    {
        Link? link;
        lock (gate)
        {
            links.TryGetValue(address, out link);
        }
        if (link is null || !Guid.TryParse(service, out var s) || !Guid.TryParse(characteristic, out var c))
        {
            return;
        }
        lock (link.Subscriptions)
        {
            if (link.Subscriptions.Remove(Id(c), out var sub))
            {
                sub.Active = false;
            }
        }
        _ = Quietly(() => radio!.UnsubscribeAsync(link.Number, s, c), "notifications could not be turned off");
    }

    /// <inheritdoc />
    public void DisconnectAll()
    {
        List<Link> all;
        lock (gate)
        {
            all = [.. links.Values];
        }
        foreach (var link in all)
        {
            try
            {
                radio?.Disconnect(link.Number);
            }
            catch (Exception e) when (IsRadioFault(e))
            {
                Log.Write($"BLE: {link.Address} could not be disconnected: {e.Message}");
            }
            Lost(link);
        }
    }

    /// <inheritdoc />
    public void Deinitialize(Action onDone)
    {
        StopScan();
        lock (gate)
        {
            generation++;
            foreach (var link in links.Values)
            {
                link.Active = false;
            }
        }
        post(onDone);
    }

    /// <inheritdoc />
    public void FinishDeinitialize()
    {
    }

    private int Generation
    {
        get
        {
            lock (gate)
            {
                return generation;
            }
        }
    }

    private static string Id(Guid id) => id.ToString("D"); // lowercase

    private static async Task Quietly(Func<Task> work, string what)
    {
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e) when (IsRadioFault(e))
        {
            Log.Write("BLE: " + what + ": " + e.Message);
        }
    }

    // What a radio call may fail with: the device or the stack said no, or the system has no such API.
    private static bool IsRadioFault(Exception e) =>
        e is IOException or InvalidOperationException or UnauthorizedAccessException or TimeoutException
            or System.Runtime.InteropServices.COMException or TypeLoadException or NotSupportedException
            or PlatformNotSupportedException or OperationCanceledException or ArgumentException;

    internal sealed class Scan(Action<BleAdvertisement> onDiscovered)
    {
        public volatile bool Active = true;
        public readonly Dictionary<string, Seen> Devices = new(StringComparer.Ordinal);
        public Action<BleAdvertisement> OnDiscovered { get; } = onDiscovered;
    }

    internal sealed class Seen
    {
        public string? Name;
        public byte[] Manufacturer = [];
        public readonly HashSet<string> Services = new(StringComparer.Ordinal);
    }

    private sealed class Link(string address, ulong number, Action<string> onDisconnected)
    {
        public volatile bool Active = true;
        public int Told;
        public string Address { get; } = address;
        public ulong Number { get; } = number;
        public Action<string> OnDisconnected { get; } = onDisconnected;
        public Dictionary<string, Subscription> Subscriptions { get; } = new(StringComparer.Ordinal);
    }

    private sealed class Subscription
    {
        public volatile bool Active = true;
    }
}
