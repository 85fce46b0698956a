using Resonanz.App.Pacer;
using Resonanz.App.Session;
using Resonanz.App.Shell;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Session;
using Resonanz.Core.Settings;
using Resonanz.Core.Signal;
using Resonanz.Devices.Bluetooth;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Connection;

/// <summary>
/// The source of a sensor over Bluetooth LE: scans for advertising devices and offers those whose
/// name holds one of its models' names, connects to the chosen one, subscribes to the model's
/// notification characteristic and passes every notification to the live session (whose device
/// model parses it). A device that goes away ends the session. The central is kept for the whole
/// run, so the next connection works as the first did. Progress goes to the on-screen message log.
/// The central reports everything on the main thread.
/// </summary>
public sealed class BluetoothHandler : Component, ISensorSource
{
    private readonly Action<BleAdvertisement> onDiscovered;
    private readonly Action<BleCharacteristic> onCharacteristic;
    private readonly Action<string> onDisconnected;
    private readonly Action<string, string> onStateChanged;
    private readonly BleValueHandler onValue;

    /// <summary>A handler whose devices' data goes to <paramref name="session"/>.</summary>
    public BluetoothHandler(LiveSession session)
    {
        this.session = session;
        onDiscovered = OnBleAdvertisement;
        onCharacteristic = c => OnBleCharacteristicConnected(c.Address, c.Service, c.Uuid);
        onDisconnected = OnBleDisconnected;
        onStateChanged = OnBleStateChanged;
        onValue = BleDataReceived;
    }

    /// <summary>What a strap is called in the device list.</summary>
    public const string StrapDescription = "heart-rate strap";

    /// <summary>The BLE device models in matching order: Quellwave first, then BerryMed.</summary>
    public List<DeviceBLE> deviceList = [];

    /// <summary>The model of the device being connected or connected.</summary>
    public DeviceBLE? bleDeviceInUse;

    // The live session the device's data goes to.
    private readonly LiveSession session;

    /// <summary>On-screen message log.</summary>
    public Textausgabe? debugText;

    /// <summary>Why the central could not be started (said on screen with what to do); null when it runs or was not asked yet.</summary>
    public string? InitError { get; private set; }

    /// <inheritdoc />
    public string Name => deviceAddress ?? "Bluetooth";

    private StrapSource? strap;
    private readonly Dictionary<string, int> batteries = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The source of every heart-rate chest strap (any device that advertises the Heart Rate
    /// Service); null without a central.
    /// </summary>
    public StrapSource? Strap
    {
        get
        {
            if (strap is null && central is not null && Host is not null)
            {
                strap = new StrapSource(central, session, Host.Clock, Host.WallClock, Message);
                strap.Link.BatteryChanged += p =>
                {
                    if (strap.Address is { } address)
                    {
                        batteries[address] = p;
                    }
                    Message($"Strap battery: {p} %");
                };
            }
            return strap;
        }
    }

    /// <summary>The battery in percent a strap at <paramref name="address"/> last reported in this run, or null.</summary>
    public int? BatteryOf(string? address) => address is not null && batteries.TryGetValue(address, out int p) ? p : null;

    public override void Update() => strap?.Tick();

    /// <inheritdoc />
    public bool CanReopen => false;

    /// <inheritdoc />
    public bool PacerWaitsForData => true;

    /// <summary>The BLE central of the system; none where the system has no Bluetooth.</summary>
    public IBleCentral? central;

    /// <summary>Where discovered devices go; replaced by each <see cref="GetDevices"/>.</summary>
    public Action<DeviceListData>? deviceFoundCallback;

    /// <summary>Address of the connected device; null while disconnected.</summary>
    public string? deviceAddress;

    public override void Awake()
    {
        deviceList = [new Quellwave(Host.Clock, Host.WallClock), new BerryMed_BLE(Host.Clock, Host.WallClock)];
    }

    /// <summary>The settings: the radio is only woken when the connection kind is Bluetooth.</summary>
    public AppSettings? settings;

    // The radio is woken only for a Bluetooth connection: a USB user meets no Bluetooth messages.
    public override void OnEnable()
    {
        if (settings?.DeviceType == DeviceType.BLE)
        {
            Initialize();
        }
    }

    public override void OnDisable() => central?.DisconnectAll();

    /// <summary>Initialises the central and starts a scan; matching devices go to <paramref name="callback"/> as they are found.</summary>
    public void GetDevices(Action<DeviceListData> callback)
    {
        Initialize();
        deviceFoundCallback = callback;
        central?.StartScan(onDiscovered);
    }

    /// <summary>Stops the scan and connects to the device of <paramref name="device"/>.</summary>
    public void ConnectToDevice(DeviceListData device)
    {
        central?.StopScan();
        if (device.oximeter is HeartRateStrap && device.productID is { Length: > 0 } strapAddress && Strap is { } straps)
        {
            deviceAddress = null;
            bleDeviceInUse = null;
            straps.Connect(strapAddress, device.vendorID);
            return;
        }
        deviceAddress = device.productID;
        bleDeviceInUse = device.oximeter as DeviceBLE;
        session.Disconnect();
        session.Begin(this, bleDeviceInUse);
        if (deviceAddress is not null)
        {
            central?.Connect(deviceAddress, onCharacteristic, onDisconnected);
        }
    }

    void ISensorSource.Reopen()
    {
    }

    void ISensorSource.Close() => CloseConnection();

    /// <summary>Unsubscribes and disconnects; the end is reported through <see cref="OnBleDisconnected"/>.</summary>
    public void CloseConnection()
    {
        if (central is null)
        {
            return;
        }
        if (deviceAddress is not null && bleDeviceInUse is not null)
        {
            central.Unsubscribe(deviceAddress, bleDeviceInUse.GetBleService(), bleDeviceInUse.GetBleNotificationCharacteristic());
        }
        central.DisconnectAll();
    }

    public void OnBleInitialized() => InitError = null;

    public void OnBleInitializationFailed(string error)
    {
        InitError = error;
        Message("Bluetooth initialization failed: " + error);
    }

    // One report of the central: the plain report, and the one with advertising data when there is a signal strength.
    private void OnBleAdvertisement(BleAdvertisement found)
    {
        // Any device that advertises the Heart Rate Service is a strap, named or not.
        if (HeartRateStrapLink.IsStrap(found) && Strap is { } straps)
        {
            Message("Found heart-rate strap: " + (found.Name ?? found.Address));
            deviceFoundCallback?.Invoke(new DeviceListData(DeviceType.BLE, found.Name ?? found.Address, found.Address, null)
            {
                oximeter = straps.Model,
                Description = StrapDescription,
            });
            return;
        }
        if (found.Name is not { } name)
        {
            return;
        }
        OnBleDeviceDiscovered(found.Address, name);
        if (found.Rssi is { } rssi)
        {
            OnBleDeviceDiscoveredWithAdvertisingInfo(found.Address, name, rssi, found.ManufacturerData);
        }
    }

    public void OnBleDeviceDiscovered(string address, string name) => Discovered(address, name, "Found device: ");

    public void OnBleDeviceDiscoveredWithAdvertisingInfo(string address, string name, int intVal, byte[] byteVals) =>
        Discovered(address, name, "Found device with advertising info: ");

    // One message per model tried; the first model whose name the advertised name holds wins.
    private void Discovered(string address, string name, string prefix)
    {
        foreach (var model in deviceList)
        {
            Message(prefix + name);
            if (!string.IsNullOrEmpty(name) && name.Contains(model.GetBleDeviceName(), StringComparison.Ordinal))
            {
                deviceFoundCallback?.Invoke(new DeviceListData(DeviceType.BLE, name, address, null) { oximeter = model });
                return;
            }
        }
    }

    /// <summary>One characteristic of the connected device: the matching one is subscribed; every one restarts the connection state.</summary>
    public void OnBleCharacteristicConnected(string address, string service, string characteristic)
    {
        Message("Connected...");
        if (bleDeviceInUse is { } model
            && string.Equals(service, model.GetBleService(), StringComparison.Ordinal)
            && string.Equals(characteristic, model.GetBleNotificationCharacteristic(), StringComparison.Ordinal))
        {
            Message("Connected to characteristic.");
            deviceAddress = address;
            central?.Subscribe(address, service, characteristic, onStateChanged, onValue);
            session.Opened();
        }
    }

    public void OnBleStateChanged(string address, string characteristic) => Message("Device state changed!");

    /// <summary>One notification value: parsed by the model in use.</summary>
    public void BleDataReceived(string address, string characteristic, byte[] data)
    {
        NotificationsReceived++;
        if (session.Source == this)
        {
            session.Bytes(data);
        }
    }

    /// <summary>Notification values received since the handler was made.</summary>
    public long NotificationsReceived { get; private set; }

    /// <summary>
    /// The device went away (asked for or not): the session ends at once and is saved. The central
    /// stays initialised for the next connection.
    /// </summary>
    public void OnBleDisconnected(string address)
    {
        deviceAddress = null;
        Message("Disconnected from: " + address);
        Message("Disconnected...");
        if (session.Source == this)
        {
            session.Lost();
        }
    }

    private void Initialize()
    {
        if (central is null)
        {
            return;
        }
        central.Initialize(OnBleInitialized, OnBleInitializationFailed);
    }

    private void Message(string text)
    {
        if (debugText is not null)
        {
            debugText.AddMessage(text);
        }
        else
        {
            Core.Logging.Log.Write(text);
        }
    }
}
