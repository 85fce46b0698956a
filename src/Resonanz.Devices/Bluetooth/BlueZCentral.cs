using Resonanz.Core.Logging;
using Resonanz.Core.Platform;
using Tmds.DBus.Protocol;
using static Resonanz.Devices.Bluetooth.BlueZMessages;
using static Resonanz.Devices.Bluetooth.BlueZNames;

namespace Resonanz.Devices.Bluetooth;

/// <summary>
/// The BLE central over BlueZ's D-Bus API (bluetoothd on the system bus, or any bus given).
/// <para>
/// Threads: the public methods are called on the main thread and return at once. The D-Bus work
/// runs on a worker thread of its own (<see cref="WorkerContext"/>): every await there comes back
/// to the worker, and signals are handed to it too, so the library's receive loop only decodes
/// messages and never runs our code or waits for it. Every callback goes through the
/// <c>post</c> delegate given to the constructor (the engine's platform queue), never straight
/// from the worker.
/// </para>
/// <para>
/// Scan reports: a Device1 object under the adapter is reported when it has a Name, or else an
/// Alias other than its address (BlueZ's alias of a nameless device is the address written with
/// dashes), or when it advertises service UUIDs (a heart-rate strap need not give a name); other
/// nameless devices are left out. A device is reported when the scan starts (the objects
/// BlueZ already holds), when it appears, and whenever its Name, Alias, RSSI or manufacturer data
/// change. The manufacturer bytes are each entry's company id (little-endian) followed by its
/// data, or empty; the RSSI is null until one is known.
/// </para>
/// <para>
/// After <see cref="Unsubscribe"/>, <see cref="Deinitialize"/>, or a device's disconnection has
/// been delivered, no callback of the ended subscription, scan or central runs any more, even for
/// work already queued. <see cref="Deinitialize"/> leaves connected devices connected; call
/// <see cref="DisconnectAll"/> first to drop them. A released central is taken up again by the next
/// <see cref="Initialize"/> (one central serves the whole run of the application); only
/// <see cref="Dispose"/> ends it for good.
/// </para>
/// <para>
/// Initialize gives its outcome within <see cref="InitializeTimeout"/>, also when the bus or BlueZ
/// takes the connection and never answers.
/// </para>
/// </summary>
public sealed class BlueZCentral : IBleCentral, IAsyncDisposable, IDisposable
{
    /// <summary>The adapter used when none is named and this one exists.</summary>
    public const string DefaultAdapterPath = "/org/bluez/hci0";

    private const string SystemBusFallback = "unix:path=/var/run/dbus/system_bus_socket";

    private readonly string busAddress;
    private readonly Action<Action> post;
    private readonly string? requestedAdapter;
    private readonly WorkerContext worker = new("BlueZ central");

    /// <summary>How long Initialize waits for the bus and BlueZ before it gives up with a reason.</summary>
    public static readonly TimeSpan InitializeTimeout = TimeSpan.FromSeconds(4);

    // Main thread writes, the main thread's delivery check reads: raised by every Deinitialize, so
    // whatever was asked for before it (and is still queued) is dropped, while a new Initialize
    // starts afresh.
    private volatile int generation;
    private bool disposed;
    private Scan? scan;

    // Shared: the main thread adds and removes, the worker looks up and removes on disconnection.
    private readonly object subscriptionsGate = new();
    private readonly Dictionary<(string Address, string Service, string Characteristic), Subscription> subscriptions = [];

    // Worker only.
    private readonly SemaphoreSlim initializeLock = new(1, 1);
    private readonly SemaphoreSlim discoveryLock = new(1, 1);
    private readonly Dictionary<string, DeviceInfo> devices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Link> links = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<IDisposable> matches = [];
    private DBusConnection? connection;
    private string? bluezOwner;
    private string? adapterPath;
    private bool ready;
    private bool released;
    private Scan? activeScan;
    private bool discovering;

    /// <summary>A central on the system bus, on hci0 or else the first adapter.</summary>
    public BlueZCentral(Action<Action> post)
        : this(DBusAddress.System ?? SystemBusFallback, post)
    {
    }

    /// <summary>
    /// A central on the bus at <paramref name="busAddress"/>, using the adapter object at
    /// <paramref name="adapterPath"/>, or (when null) hci0 or else the first adapter BlueZ lists.
    /// <paramref name="post"/> hands each callback to the main thread.
    /// </summary>
    public BlueZCentral(string busAddress, Action<Action> post, string? adapterPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(busAddress);
        ArgumentNullException.ThrowIfNull(post);
        this.busAddress = busAddress;
        this.post = post;
        requestedAdapter = adapterPath;
    }

    // ---------------------------------------------------------------- the interface (main thread)

    public void Initialize(Action onInitialized, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        ArgumentNullException.ThrowIfNull(onError);
        if (disposed)
        {
            post(() => onError("the Bluetooth central was closed"));
            return;
        }
        int g = generation;
        Run("initializing", () => InitializeAsync(g, onInitialized, onError));
    }

    public void StartScan(Action<BleAdvertisement> onDiscovered)
    {
        ArgumentNullException.ThrowIfNull(onDiscovered);
        if (scan is not null)
        {
            scan.Active = false;
        }
        var s = new Scan(onDiscovered, generation);
        scan = s;
        Run("starting the scan", () => StartScanAsync(s));
    }

    public void StopScan()
    {
        if (scan is null)
        {
            return;
        }
        scan.Active = false;
        scan = null;
        Run("stopping the scan", StopScanAsync);
    }

    public void Connect(string address, Action<BleCharacteristic> onCharacteristic, Action<string> onDisconnected)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(onCharacteristic);
        ArgumentNullException.ThrowIfNull(onDisconnected);
        var link = new Link(address, onCharacteristic, onDisconnected, generation);
        Run("connecting to " + address, () => ConnectAsync(link));
    }

    public void Subscribe(string address, string service, string characteristic, Action<string, string> onStateChanged, BleValueHandler onValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentException.ThrowIfNullOrEmpty(service);
        ArgumentException.ThrowIfNullOrEmpty(characteristic);
        ArgumentNullException.ThrowIfNull(onStateChanged);
        ArgumentNullException.ThrowIfNull(onValue);
        var sub = new Subscription(address, service.ToLowerInvariant(), characteristic.ToLowerInvariant(), onStateChanged, onValue, generation);
        Subscription? replaced;
        lock (subscriptionsGate)
        {
            subscriptions.Remove(sub.Key, out replaced);
            subscriptions[sub.Key] = sub;
        }
        if (replaced is not null)
        {
            replaced.Active = false;
        }
        Run($"subscribing to {sub.Characteristic} of {address}", () => SubscribeAsync(sub, replaced));
    }

    public void Read(string address, string service, string characteristic, BleValueHandler onValue, Action<string> onError)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentException.ThrowIfNullOrEmpty(service);
        ArgumentException.ThrowIfNullOrEmpty(characteristic);
        ArgumentNullException.ThrowIfNull(onValue);
        ArgumentNullException.ThrowIfNull(onError);
        int g = generation;
        string s = service.ToLowerInvariant(), c = characteristic.ToLowerInvariant();
        Run($"reading {c} of {address}", () => ReadAsync(g, address, s, c, onValue, onError));
    }

    public void Unsubscribe(string address, string service, string characteristic)
    {
        var key = Subscription.KeyOf(address, service, characteristic);
        Subscription? sub;
        lock (subscriptionsGate)
        {
            subscriptions.Remove(key, out sub);
        }
        if (sub is null)
        {
            return;
        }
        sub.Active = false;
        Run($"unsubscribing from {sub.Characteristic} of {address}", () => UnsubscribeAsync(sub));
    }

    public void DisconnectAll() => Run("disconnecting", DisconnectAllAsync);

    public void Deinitialize(Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        generation++;
        scan = null;
        lock (subscriptionsGate)
        {
            foreach (var sub in subscriptions.Values)
            {
                sub.Active = false;
            }
        }
        Run("releasing", () => DeinitializeAsync(onDone));
    }

    public void FinishDeinitialize()
    {
        if (disposed)
        {
            return;
        }
        // The worker stays for a later Initialize; only the bus connection goes, unless an
        // Initialize asked for after the Deinitialize has already taken the central up again.
        worker.Start(() =>
        {
            if (released)
            {
                DropConnection();
            }
            return Task.CompletedTask;
        });
    }

    /// <summary>Ends the central for good: the bus connection and the worker thread go.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        generation++;
        worker.Start(() =>
        {
            released = true;
            DropConnection();
            return Task.CompletedTask;
        });
        worker.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    // ---------------------------------------------------------------- delivery

    /// <summary>
    /// Hands a callback of work asked for in generation <paramref name="g"/> to the main thread; it is
    /// dropped there if the central was released since.
    /// </summary>
    private void Deliver(int g, Action callback) => post(() =>
    {
        if (g == generation)
        {
            callback();
        }
    });

    private void Run(string what, Func<Task> operation) => worker.Start(async () =>
    {
        try
        {
            await operation();
        }
        catch (Exception ex)
        {
            Log.Write($"BLE: {what} failed: {Describe(ex)}");
        }
    });

    // ---------------------------------------------------------------- initializing (worker)

    private async Task InitializeAsync(int g, Action onInitialized, Action<string> onError)
    {
        void Fail(string reason)
        {
            Log.Write("BLE: " + reason);
            Deliver(g, () => onError(reason));
        }

        // One at a time: a second Initialize while the first is under way waits for its outcome.
        await initializeLock.WaitAsync();
        using var deadline = new CancellationTokenSource(InitializeTimeout);
        try
        {
            // A central released before is taken up again.
            released = false;
            if (ready && connection is not null)
            {
                Deliver(g, onInitialized);
                return;
            }
            if (connection is null)
            {
                var c = new DBusConnection(busAddress);
                try
                {
                    await WithinAsync(c.ConnectAsync().AsTask(), deadline);
                }
                catch (TimeoutException)
                {
                    c.Dispose();
                    Fail($"cannot connect to the D-Bus bus at {busAddress} (no answer within {InitializeTimeout.TotalSeconds:0} s)");
                    return;
                }
                catch (Exception ex)
                {
                    c.Dispose();
                    Fail($"cannot connect to the D-Bus bus at {busAddress} ({Describe(ex)})");
                    return;
                }
                connection = c;
                _ = WatchConnectionAsync(c);
            }
            if (matches.Count == 0)
            {
                // Signals first, objects second: nothing that appears in between is missed.
                await WithinAsync(AddGlobalMatchesAsync(), deadline);
            }

            try
            {
                bluezOwner = await WithinAsync(
                    CallAsync(Bus, BusPath, Bus, "GetNameOwner", ReadString, "s", (ref MessageWriter w) => w.WriteString(Service)), deadline);
            }
            catch (DBusErrorReplyException)
            {
                Fail("org.bluez not on the bus");
                return;
            }

            var objects = await WithinAsync(GetManagedObjectsAsync(), deadline);
            string? adapter = PickAdapter(objects);
            if (adapter is null)
            {
                Fail(requestedAdapter is null ? "no Bluetooth adapter (org.bluez.Adapter1) found" : $"no Bluetooth adapter at {requestedAdapter}");
                return;
            }
            adapterPath = adapter;
            devices.Clear();
            ApplyDevices(objects);

            if (!(objects[adapter][Adapter1].TryGetValue("Powered", out var powered) && powered.GetBool()))
            {
                try
                {
                    await WithinAsync(CallAsync(Service, adapter, Properties, "Set", "ssv", (ref MessageWriter w) =>
                    {
                        w.WriteString(Adapter1);
                        w.WriteString("Powered");
                        w.WriteVariantBool(true);
                    }), deadline);
                }
                catch (DBusErrorReplyException ex)
                {
                    Fail($"the Bluetooth adapter {adapter} is off and cannot be switched on ({Describe(ex)})");
                    return;
                }
            }
            ready = true;
            Deliver(g, onInitialized);
        }
        catch (TimeoutException)
        {
            DropConnection();
            Fail($"BlueZ did not answer on the bus at {busAddress} within {InitializeTimeout.TotalSeconds:0} s");
        }
        catch (Exception ex)
        {
            // Start from scratch next time: a new connection with all its signal watches.
            DropConnection();
            Fail("cannot use BlueZ: " + Describe(ex));
        }
        finally
        {
            initializeLock.Release();
        }
    }

    /// <summary>The bus connection and its signal watches go; the next Initialize connects anew.</summary>
    private void DropConnection()
    {
        foreach (var match in matches)
        {
            match.Dispose();
        }
        matches.Clear();
        connection?.Dispose();
        connection = null;
        ready = false;
        bluezOwner = null;
        discovering = false;
    }

    /// <summary>
    /// The outcome of <paramref name="task"/>, or a <see cref="TimeoutException"/> at the deadline.
    /// The await comes back to the worker either way.
    /// </summary>
    private static async Task WithinAsync(Task task, CancellationTokenSource deadline)
    {
        if (await Task.WhenAny(task, Task.Delay(Timeout.Infinite, deadline.Token)) != task)
        {
            _ = task.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            throw new TimeoutException();
        }
        await task;
    }

    private static async Task<T> WithinAsync<T>(Task<T> task, CancellationTokenSource deadline)
    {
        await WithinAsync((Task)task, deadline);
        return await task;
    }

    private string? PickAdapter(SortedDictionary<string, InterfaceSet> objects)
    {
        bool IsAdapter(string path) => objects.TryGetValue(path, out var i) && i.ContainsKey(Adapter1);
        if (requestedAdapter is not null)
        {
            return IsAdapter(requestedAdapter) ? requestedAdapter : null;
        }
        return IsAdapter(DefaultAdapterPath)
            ? DefaultAdapterPath
            : objects.FirstOrDefault(o => o.Value.ContainsKey(Adapter1)).Key;
    }

    private async Task AddGlobalMatchesAsync()
    {
        // No sender in the rules: the library would have to map "org.bluez" to its owner itself.
        // The handlers compare the sender with the owner we asked the bus for instead.
        matches.Add(await WatchAsync(
            new MatchRule { Type = MessageType.Signal, Path = "/", Interface = ObjectManager, Member = "InterfacesAdded" },
            ReadInterfacesAdded, OnInterfacesAdded));
        matches.Add(await WatchAsync(
            new MatchRule { Type = MessageType.Signal, Path = "/", Interface = ObjectManager, Member = "InterfacesRemoved" },
            ReadInterfacesRemoved, OnInterfacesRemoved));
        matches.Add(await WatchAsync(
            new MatchRule { Type = MessageType.Signal, PathNamespace = "/org/bluez", Interface = Properties, Member = "PropertiesChanged", Arg0 = Device1 },
            ReadPropertiesChanged, OnDevicePropertiesChanged));
        matches.Add(await WatchAsync(
            new MatchRule { Type = MessageType.Signal, Path = BusPath, Interface = Bus, Member = "NameOwnerChanged", Arg0 = Service },
            ReadNameOwnerChanged, OnBlueZOwnerChanged));
    }

    /// <summary>The bus connection dropping ends every link; a new Initialize connects again.</summary>
    private async Task WatchConnectionAsync(DBusConnection c)
    {
        Exception? reason = await c.DisconnectedAsync();
        if (connection != c)
        {
            return;
        }
        // Also while released: the next Initialize must find no dead connection to reuse.
        if (!released)
        {
            Log.Write("BLE: the D-Bus connection was lost" + (reason is null ? "" : $" ({Describe(reason)})"));
        }
        connection = null;
        matches.Clear();
        LoseBlueZ();
        c.Dispose();
    }

    /// <summary>bluetoothd went away: every link is gone, and so is the adapter until Initialize runs again.</summary>
    private void LoseBlueZ()
    {
        ready = false;
        bluezOwner = null;
        discovering = false;
        devices.Clear();
        foreach (var link in links.Values.ToList())
        {
            EndLink(link);
        }
    }

    // ---------------------------------------------------------------- scanning (worker)

    // What is asked for right after Initialize (the device list scans at once) waits for its outcome.
    private async Task InitializationSettledAsync()
    {
        await initializeLock.WaitAsync();
        initializeLock.Release();
    }

    private async Task StartScanAsync(Scan s)
    {
        await InitializationSettledAsync();
        await discoveryLock.WaitAsync();
        try
        {
            if (!ready || connection is null)
            {
                Log.Write("BLE: scan asked for before the central was initialized");
                return;
            }
            activeScan = s;
            try
            {
                await CallAsync(Service, adapterPath!, Adapter1, "SetDiscoveryFilter", "a{sv}", (ref MessageWriter w) =>
                    w.WriteDictionary(new Dictionary<string, VariantValue> { ["Transport"] = "le" }));
            }
            catch (DBusErrorReplyException ex)
            {
                // Older BlueZ has no filter; an unfiltered scan finds the sensors too.
                Log.Write($"BLE: scanning without a discovery filter ({Describe(ex)})");
            }
            if (!discovering)
            {
                try
                {
                    await CallAsync(Service, adapterPath!, Adapter1, "StartDiscovery");
                    discovering = true;
                }
                catch (DBusErrorReplyException ex)
                {
                    // InProgress: another client is scanning, whose results BlueZ shares with us.
                    Log.Write($"BLE: StartDiscovery failed ({Describe(ex)})");
                }
            }
            foreach (var device in devices.Values.OrderBy(d => d.Path, StringComparer.Ordinal))
            {
                Report(device);
            }
        }
        finally
        {
            discoveryLock.Release();
        }
    }

    private async Task StopScanAsync()
    {
        await discoveryLock.WaitAsync();
        try
        {
            activeScan = null;
            await StopDiscoveryAsync();
        }
        finally
        {
            discoveryLock.Release();
        }
    }

    private async Task StopDiscoveryAsync()
    {
        if (!discovering || connection is null)
        {
            return;
        }
        discovering = false;
        try
        {
            await CallAsync(Service, adapterPath!, Adapter1, "StopDiscovery");
        }
        catch (DBusErrorReplyException ex)
        {
            Log.Write($"BLE: StopDiscovery failed ({Describe(ex)})");
        }
    }

    private void Report(DeviceInfo device)
    {
        var s = activeScan;
        string? name = device.DisplayName;
        if (s is null || (name is null && device.Services.Length == 0))
        {
            return;
        }
        var report = new BleAdvertisement(device.Address, name, device.Rssi, [.. device.Manufacturer], [.. device.Services]);
        Deliver(s.Generation, () =>
        {
            if (s.Active)
            {
                s.OnDiscovered(report);
            }
        });
    }

    // ---------------------------------------------------------------- devices (worker)

    private bool FromBlueZ(string sender) => bluezOwner is not null && sender == bluezOwner;

    private bool IsUnderAdapter(string path) =>
        adapterPath is not null && path.StartsWith(adapterPath + "/", StringComparison.Ordinal);

    private DeviceInfo DeviceAt(string path)
    {
        if (!devices.TryGetValue(path, out var device))
        {
            device = new DeviceInfo(path);
            devices[path] = device;
        }
        return device;
    }

    private DeviceInfo? FindDevice(string address) =>
        devices.Values.FirstOrDefault(d => string.Equals(d.Address, address, StringComparison.OrdinalIgnoreCase));

    private static void Apply(DeviceInfo device, Dictionary<string, VariantValue> changed, string[] invalidated)
    {
        foreach (var (name, value) in changed)
        {
            try
            {
                switch (name)
                {
                    case "Address": device.Address = value.GetString(); break;
                    case "Name": device.Name = value.GetString(); break;
                    case "Alias": device.Alias = value.GetString(); break;
                    case "RSSI": device.Rssi = value.GetInt16(); break;
                    case "ManufacturerData": device.Manufacturer = ManufacturerBytes(value); break;
                    case "UUIDs": device.Services = [.. value.GetArray<string>().Select(u => u.ToLowerInvariant())]; break;
                    case "Connected": device.Connected = value.GetBool(); break;
                    case "ServicesResolved": device.ServicesResolved = value.GetBool(); break;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException)
            {
                Log.Write($"BLE: {device.Path}: property {name} has an unexpected type ({value.Type})");
            }
        }
        foreach (var name in invalidated)
        {
            switch (name)
            {
                case "Name": device.Name = null; break;
                case "Alias": device.Alias = null; break;
                case "RSSI": device.Rssi = null; break;
                case "ManufacturerData": device.Manufacturer = []; break;
                case "UUIDs": device.Services = []; break;
            }
        }
    }

    private void OnInterfacesAdded(InterfacesAdded added)
    {
        if (!FromBlueZ(added.Sender) || !IsUnderAdapter(added.Path) || !added.Interfaces.TryGetValue(Device1, out var props))
        {
            return;
        }
        var device = DeviceAt(added.Path);
        Apply(device, props, []);
        Report(device);
    }

    private void OnInterfacesRemoved(InterfacesRemoved removed)
    {
        if (!FromBlueZ(removed.Sender) || !removed.Interfaces.Contains(Device1) || !devices.Remove(removed.Path))
        {
            return;
        }
        foreach (var link in links.Values.Where(l => l.DevicePath == removed.Path).ToList())
        {
            EndLink(link);
        }
    }

    private void OnDevicePropertiesChanged(PropertiesChange change)
    {
        if (!FromBlueZ(change.Sender) || !IsUnderAdapter(change.Path) || change.Interface != Device1)
        {
            return;
        }
        var device = DeviceAt(change.Path);
        Apply(device, change.Changed, change.Invalidated);
        if (change.Changed.Keys.Any(k => k is "Name" or "Alias" or "RSSI" or "ManufacturerData" or "UUIDs"))
        {
            Report(device);
        }
        var link = links.Values.FirstOrDefault(l => l.DevicePath == change.Path);
        if (link is null)
        {
            return;
        }
        if (change.Changed.TryGetValue("Connected", out var connected) && connected.Type == VariantValueType.Bool && !connected.GetBool())
        {
            EndLink(link);
        }
        else if (device.ServicesResolved && link.ConnectReturned)
        {
            Run("listing the services of " + link.Address, () => ResolveAsync(link));
        }
    }

    private void OnBlueZOwnerChanged(NameOwnerChange change)
    {
        if (bluezOwner is not null && change.OldOwner == bluezOwner)
        {
            Log.Write("BLE: org.bluez left the bus");
            LoseBlueZ();
        }
    }

    // ---------------------------------------------------------------- connections (worker)

    private async Task ConnectAsync(Link link)
    {
        await InitializationSettledAsync();
        if (!ready || connection is null)
        {
            Log.Write($"BLE: connect to {link.Address} asked for before the central was initialized");
            DeliverDisconnected(link);
            return;
        }
        if (links.ContainsKey(link.Address))
        {
            Log.Write($"BLE: {link.Address} is already connected or connecting");
            return;
        }
        links[link.Address] = link;
        try
        {
            var device = FindDevice(link.Address);
            if (device is null)
            {
                // Not seen by a scan of ours: BlueZ may still know it.
                ApplyDevices(await GetManagedObjectsAsync());
                device = FindDevice(link.Address);
            }
            if (device is null)
            {
                Log.Write($"BLE: no device {link.Address} is known to BlueZ");
                EndLink(link);
                return;
            }
            link.DevicePath = device.Path;
            await CallAsync(Service, device.Path, Device1, "Connect");
            if (link.Ended)
            {
                return;
            }
            link.ConnectReturned = true;
            // ServicesResolved may have come before the reply, or may come later (OnDevicePropertiesChanged).
            if (device.ServicesResolved
                || await GetBoolAsync(device.Path, Device1, "ServicesResolved"))
            {
                await ResolveAsync(link);
            }
        }
        catch (Exception ex)
        {
            Log.Write($"BLE: connecting to {link.Address} failed ({Describe(ex)})");
            EndLink(link);
        }
    }

    /// <summary>Lists the GATT services and characteristics under the device, once per link.</summary>
    private async Task ResolveAsync(Link link)
    {
        if (link.Resolving || link.Ended)
        {
            return;
        }
        link.Resolving = true;
        SortedDictionary<string, InterfaceSet> objects;
        try
        {
            objects = await GetManagedObjectsAsync();
        }
        catch (Exception ex)
        {
            // Without its characteristics the link is of no use: end it rather than leave it hanging.
            Log.Write($"BLE: listing the services of {link.Address} failed ({Describe(ex)})");
            EndLink(link);
            if (link.DevicePath is { } devicePath && connection is not null)
            {
                Run("disconnecting " + link.Address, () => CallAsync(Service, devicePath, Device1, "Disconnect"));
            }
            return;
        }
        if (link.Ended)
        {
            return;
        }
        string prefix = link.DevicePath + "/";
        var services = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (path, interfaces) in objects)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal) && interfaces.TryGetValue(GattService1, out var props)
                && props.TryGetValue("UUID", out var uuid))
            {
                services[path] = uuid.GetString().ToLowerInvariant();
            }
        }
        var found = new List<BleCharacteristic>();
        foreach (var (path, interfaces) in objects)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal) || !interfaces.TryGetValue(GattCharacteristic1, out var props)
                || !props.TryGetValue("UUID", out var uuid))
            {
                continue;
            }
            string servicePath = props.TryGetValue("Service", out var s) ? s.GetObjectPathAsString() : path[..path.LastIndexOf('/')];
            if (services.TryGetValue(servicePath, out var serviceUuid))
            {
                var key = (serviceUuid, uuid.GetString().ToLowerInvariant());
                if (link.Characteristics.TryAdd(key, path))
                {
                    found.Add(new BleCharacteristic(link.Address, key.serviceUuid, key.Item2, PropertiesOf(props)));
                }
            }
        }
        Deliver(link.Generation, () =>
        {
            if (link.DisconnectDelivered)
            {
                return;
            }
            foreach (var characteristic in found)
            {
                link.OnCharacteristic(characteristic);
            }
        });
    }

    /// <summary>The GATT properties a characteristic lists in its Flags; an unreadable list counts as none.</summary>
    private static BleCharacteristicProperties PropertiesOf(Dictionary<string, VariantValue> props)
    {
        if (!props.TryGetValue("Flags", out var flags))
        {
            return BleCharacteristicProperties.None;
        }
        var result = BleCharacteristicProperties.None;
        try
        {
            foreach (var flag in Unwrap(flags).GetArray<string>())
            {
                result |= flag switch
                {
                    "read" => BleCharacteristicProperties.Read,
                    "write" or "write-without-response" => BleCharacteristicProperties.Write,
                    "notify" => BleCharacteristicProperties.Notify,
                    "indicate" => BleCharacteristicProperties.Indicate,
                    _ => BleCharacteristicProperties.None,
                };
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException)
        {
            Log.Write($"BLE: the Flags of a characteristic have an unexpected type ({flags.Type})");
        }
        return result;
    }

    /// <summary>Ends a link once: its subscriptions stop and onDisconnected is delivered.</summary>
    private void EndLink(Link link)
    {
        if (link.Ended)
        {
            return;
        }
        link.Ended = true;
        if (links.TryGetValue(link.Address, out var current) && current == link)
        {
            links.Remove(link.Address);
        }
        List<Subscription> ended;
        lock (subscriptionsGate)
        {
            ended = subscriptions.Values.Where(s => string.Equals(s.Address, link.Address, StringComparison.OrdinalIgnoreCase)).ToList();
            foreach (var sub in ended)
            {
                subscriptions.Remove(sub.Key);
            }
        }
        foreach (var sub in ended)
        {
            sub.Drop();
        }
        DeliverDisconnected(link, ended);
    }

    private void DeliverDisconnected(Link link, List<Subscription>? ended = null) => Deliver(link.Generation, () =>
    {
        // Values that came before the disconnection were delivered ahead of this; later ones are dropped.
        foreach (var sub in ended ?? [])
        {
            sub.Active = false;
        }
        link.DisconnectDelivered = true;
        link.OnDisconnected(link.Address);
    });

    private async Task DisconnectAllAsync()
    {
        if (connection is null)
        {
            return;
        }
        await Task.WhenAll(links.Values.ToList().Select(DisconnectAsync));
    }

    private async Task DisconnectAsync(Link link)
    {
        if (link.DevicePath is null)
        {
            return;
        }
        try
        {
            await CallAsync(Service, link.DevicePath, Device1, "Disconnect");
        }
        catch (DBusErrorReplyException ex)
        {
            Log.Write($"BLE: disconnecting {link.Address} failed ({Describe(ex)})");
        }
        if (link.Ended)
        {
            return;
        }
        // The Connected=false signal usually came first; if not, ask.
        bool stillConnected;
        try
        {
            stillConnected = await GetBoolAsync(link.DevicePath, Device1, "Connected");
        }
        catch (DBusErrorReplyException)
        {
            stillConnected = false; // the object is gone
        }
        if (!stillConnected)
        {
            EndLink(link);
        }
    }

    // ---------------------------------------------------------------- notifications (worker)

    private async Task SubscribeAsync(Subscription sub, Subscription? replaced)
    {
        if (replaced is not null)
        {
            replaced.Drop();
        }
        await InitializationSettledAsync();
        if (!ready || connection is null)
        {
            Log.Write($"BLE: subscribe to {sub.Characteristic} of {sub.Address} asked for before the central was initialized");
            return;
        }
        if (!links.TryGetValue(sub.Address, out var link) || !link.Characteristics.TryGetValue((sub.Service, sub.Characteristic), out var path))
        {
            Log.Write($"BLE: {sub.Address} has no characteristic {sub.Characteristic} in service {sub.Service} (not connected?)");
            lock (subscriptionsGate)
            {
                if (subscriptions.TryGetValue(sub.Key, out var s) && s == sub)
                {
                    subscriptions.Remove(sub.Key);
                }
            }
            return;
        }
        sub.Path = path;
        // The watch is in place before StartNotify, so the first value is not missed.
        var match = await WatchAsync(
            new MatchRule { Type = MessageType.Signal, Path = path, Interface = Properties, Member = "PropertiesChanged", Arg0 = GattCharacteristic1 },
            ReadPropertiesChanged, change => OnCharacteristicChanged(sub, change));
        if (sub.Dropped)
        {
            match.Dispose();
            return;
        }
        sub.Match = match;
        sub.NotifyStarted = true;
        try
        {
            await CallAsync(Service, path, GattCharacteristic1, "StartNotify");
            // When another client had notifications on already, BlueZ signals no change: tell the
            // subscriber anyway. A Notifying signal sent before the answer to Get has been handled by then.
            bool notifying = await GetBoolAsync(path, GattCharacteristic1, "Notifying");
            if (notifying && !sub.StateSeen && !sub.Dropped)
            {
                sub.StateSeen = true;
                DeliverState(sub);
            }
        }
        catch (DBusErrorReplyException ex)
        {
            Log.Write($"BLE: StartNotify on {sub.Characteristic} of {sub.Address} failed ({Describe(ex)})");
        }
    }

    private void DeliverState(Subscription sub) => Deliver(sub.Generation, () =>
    {
        if (sub.Active)
        {
            sub.OnStateChanged(sub.Address, sub.Characteristic);
        }
    });

    private void OnCharacteristicChanged(Subscription sub, PropertiesChange change)
    {
        if (sub.Dropped || !FromBlueZ(change.Sender))
        {
            return;
        }
        if (change.Changed.ContainsKey("Notifying"))
        {
            sub.StateSeen = true;
            DeliverState(sub);
        }
        if (change.Changed.TryGetValue("Value", out var value))
        {
            byte[] data;
            try
            {
                data = Unwrap(value).GetArray<byte>();
            }
            catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException)
            {
                Log.Write($"BLE: a value of {sub.Characteristic} is not a byte array ({value.Type})");
                return;
            }
            Deliver(sub.Generation, () =>
            {
                if (sub.Active)
                {
                    sub.OnValue(sub.Address, sub.Characteristic, data);
                }
            });
        }
    }

    private async Task ReadAsync(int g, string address, string service, string characteristic, BleValueHandler onValue, Action<string> onError)
    {
        void Fail(string reason)
        {
            Log.Write("BLE: " + reason);
            Deliver(g, () => onError(reason));
        }

        await InitializationSettledAsync();
        if (!ready || connection is null)
        {
            Fail($"read of {characteristic} of {address} asked for before the central was initialized");
            return;
        }
        if (!links.TryGetValue(address, out var link) || !link.Characteristics.TryGetValue((service, characteristic), out var path))
        {
            Fail($"{address} has no characteristic {characteristic} in service {service} (not connected?)");
            return;
        }
        byte[] data;
        try
        {
            data = await CallAsync(Service, path, GattCharacteristic1, "ReadValue", ReadBytes, "a{sv}", (ref MessageWriter w) =>
                w.WriteDictionary(new Dictionary<string, VariantValue>()));
        }
        catch (DBusErrorReplyException ex)
        {
            Fail($"reading {characteristic} of {address} failed ({Describe(ex)})");
            return;
        }
        Deliver(g, () =>
        {
            if (!link.DisconnectDelivered)
            {
                onValue(address, characteristic, data);
            }
        });
    }

    private async Task UnsubscribeAsync(Subscription sub)
    {
        sub.Drop();
        if (!sub.NotifyStarted || sub.Path is null || connection is null || !links.ContainsKey(sub.Address))
        {
            return;
        }
        try
        {
            await CallAsync(Service, sub.Path, GattCharacteristic1, "StopNotify");
        }
        catch (DBusErrorReplyException ex)
        {
            Log.Write($"BLE: StopNotify on {sub.Characteristic} of {sub.Address} failed ({Describe(ex)})");
        }
    }

    // ---------------------------------------------------------------- releasing (worker)

    private async Task DeinitializeAsync(Action onDone)
    {
        released = true;
        await discoveryLock.WaitAsync();
        try
        {
            activeScan = null;
            await StopDiscoveryAsync();
        }
        catch (Exception ex)
        {
            Log.Write("BLE: stopping discovery failed: " + Describe(ex));
        }
        finally
        {
            discoveryLock.Release();
        }
        lock (subscriptionsGate)
        {
            foreach (var sub in subscriptions.Values)
            {
                sub.Drop();
            }
            subscriptions.Clear();
        }
        foreach (var match in matches)
        {
            match.Dispose();
        }
        matches.Clear();
        foreach (var link in links.Values)
        {
            link.Ended = true;
        }
        links.Clear();
        ready = false;
        post(onDone);
    }

    // ---------------------------------------------------------------- D-Bus plumbing (worker)

    private delegate void BodyWriter(ref MessageWriter writer);

    private MessageBuffer CreateCall(string destination, string path, string iface, string member, string? signature, BodyWriter? body)
    {
        var writer = connection!.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination, path, iface, member, signature, MessageFlags.None);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    // The awaits below come back to the worker (its synchronization context), not to the receive loop.
    private Task CallAsync(string destination, string path, string iface, string member, string? signature = null, BodyWriter? body = null) =>
        connection!.CallMethodAsync(CreateCall(destination, path, iface, member, signature, body));

    private Task<T> CallAsync<T>(string destination, string path, string iface, string member, MessageValueReader<T> reader, string? signature = null, BodyWriter? body = null) =>
        connection!.CallMethodAsync(CreateCall(destination, path, iface, member, signature, body), reader, null);

    // One Boolean property of a BlueZ object.
    private async Task<bool> GetBoolAsync(string path, string iface, string name) =>
        (await CallAsync(Service, path, Properties, "Get", ReadVariant, "ss", (ref MessageWriter w) =>
        {
            w.WriteString(iface);
            w.WriteString(name);
        })).GetBool();

    // Takes in every device of our adapter among BlueZ's objects.
    private void ApplyDevices(SortedDictionary<string, InterfaceSet> objects)
    {
        foreach (var (path, interfaces) in objects)
        {
            if (IsUnderAdapter(path) && interfaces.TryGetValue(Device1, out var props))
            {
                Apply(DeviceAt(path), props, []);
            }
        }
    }

    private Task<SortedDictionary<string, InterfaceSet>> GetManagedObjectsAsync() =>
        CallAsync(Service, "/", ObjectManager, "GetManagedObjects", ReadManagedObjects);

    /// <summary>Watches signals; the handler runs on the worker, in arrival order with the replies.</summary>
    private async Task<IDisposable> WatchAsync<T>(MatchRule rule, MessageValueReader<T> reader, Action<T> handler) =>
        await connection!.AddMatchAsync(rule, reader, (Notification<T> n) =>
        {
            if (n.HasValue)
            {
                handler(n.Value);
            }
        }, worker, ObserverFlags.None, null);

    // ---------------------------------------------------------------- state

    /// <summary>What the central knows of one Device1 object.</summary>
    private sealed class DeviceInfo(string path)
    {
        public string Path { get; } = path;

        /// <summary>From the property; until it is seen, taken from the path (".../dev_AA_BB_...").</summary>
        public string Address { get; set; } = AddressFromPath(path);

        public string? Name { get; set; }

        public string? Alias { get; set; }

        public short? Rssi { get; set; }

        public byte[] Manufacturer { get; set; } = [];

        /// <summary>Advertised service UUIDs, lower case.</summary>
        public string[] Services { get; set; } = [];

        public bool Connected { get; set; }

        public bool ServicesResolved { get; set; }

        /// <summary>The name to report, or null for a device that gives none.</summary>
        public string? DisplayName =>
            !string.IsNullOrEmpty(Name) ? Name
            : !string.IsNullOrEmpty(Alias) && !string.Equals(Alias.Replace('-', ':'), Address, StringComparison.OrdinalIgnoreCase) ? Alias
            : null;

        private static string AddressFromPath(string path)
        {
            int i = path.LastIndexOf("/dev_", StringComparison.Ordinal);
            return i < 0 ? "" : path[(i + 5)..].Replace('_', ':');
        }
    }

    /// <summary>One Connect and its outcome.</summary>
    private sealed class Link(string address, Action<BleCharacteristic> onCharacteristic, Action<string> onDisconnected, int generation)
    {
        public string Address { get; } = address;

        public int Generation { get; } = generation;

        public Action<BleCharacteristic> OnCharacteristic { get; } = onCharacteristic;

        public Action<string> OnDisconnected { get; } = onDisconnected;

        public string? DevicePath { get; set; }

        /// <summary>Characteristic object paths by (service, characteristic), both lower case.</summary>
        public Dictionary<(string, string), string> Characteristics { get; } = [];

        public bool ConnectReturned { get; set; }

        public bool Resolving { get; set; }

        /// <summary>Worker: the link is over (onDisconnected is on its way).</summary>
        public bool Ended { get; set; }

        /// <summary>Main thread: onDisconnected ran; nothing else of this link is delivered.</summary>
        public bool DisconnectDelivered { get; set; }
    }

    /// <summary>One StartScan's callbacks. <see cref="Active"/> belongs to the main thread.</summary>
    private sealed class Scan(Action<BleAdvertisement> onDiscovered, int generation)
    {
        public Action<BleAdvertisement> OnDiscovered { get; } = onDiscovered;

        public int Generation { get; } = generation;

        public bool Active { get; set; } = true;
    }

    /// <summary>
    /// One Subscribe. <see cref="Active"/> belongs to the main thread (checked when a value is
    /// delivered); <see cref="Dropped"/>, the match and the path belong to the worker.
    /// </summary>
    private sealed class Subscription(string address, string service, string characteristic, Action<string, string> onStateChanged, BleValueHandler onValue, int generation)
    {
        public string Address { get; } = address;

        public int Generation { get; } = generation;

        public string Service { get; } = service;

        public string Characteristic { get; } = characteristic;

        public Action<string, string> OnStateChanged { get; } = onStateChanged;

        public BleValueHandler OnValue { get; } = onValue;

        public (string, string, string) Key => KeyOf(Address, Service, Characteristic);

        public bool Active { get; set; } = true;

        public bool Dropped { get; set; }

        public bool NotifyStarted { get; set; }

        /// <summary>A notification state change was seen (or reported in its place).</summary>
        public bool StateSeen { get; set; }

        public string? Path { get; set; }

        public IDisposable? Match { get; set; }

        /// <summary>Marks it dropped and stops listening for its signals.</summary>
        public void Drop()
        {
            Dropped = true;
            Match?.Dispose();
            Match = null;
        }

        public static (string, string, string) KeyOf(string address, string service, string characteristic) =>
            (address.ToUpperInvariant(), service.ToLowerInvariant(), characteristic.ToLowerInvariant());
    }
}
