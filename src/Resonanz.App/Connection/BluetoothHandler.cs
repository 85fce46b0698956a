using Resonanz.App.Pacer;
using Resonanz.App.Session;
using Resonanz.App.Shell;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Settings;
using Resonanz.Core.Signal;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Connection;

/// <summary>
/// The connection of a sensor over Bluetooth LE: scans for advertising devices and offers those
/// whose name holds one of its models' names, connects to the chosen one, subscribes to the model's
/// notification characteristic and passes every notification through the model to the processor.
/// It tells the controller when the connection is up and when it ends. Progress goes to the
/// on-screen message log. The central reports everything on the main thread.
/// </summary>
public sealed class BluetoothHandler : Component, ISensorConnection
{
    private readonly Action<OximeterSample> onPackage;
    private readonly Action<BleAdvertisement> onDiscovered;
    private readonly Action<BleCharacteristic> onCharacteristic;
    private readonly Action<string> onDisconnected;
    private readonly Action<string, string> onStateChanged;
    private readonly BleValueHandler onValue;

    public BluetoothHandler()
    {
        onPackage = OnPackageReceived;
        onDiscovered = OnBleAdvertisement;
        onCharacteristic = c => OnBleCharacteristicConnected(c.Address, c.Service, c.Uuid);
        onDisconnected = OnBleDisconnected;
        onStateChanged = OnBleStateChanged;
        onValue = BleDataReceived;
    }

    /// <summary>The BLE device models in matching order: Quellwave first, then BerryMed.</summary>
    public List<DeviceBLE> deviceList = [];

    /// <summary>The model of the device being connected or connected.</summary>
    public DeviceBLE? bleDeviceInUse;

    public SampleProcessor sampleProcessor = null!;

    /// <summary>On-screen message log.</summary>
    public Textausgabe? debugText;

    public Main main = null!;

    /// <summary>The pacer ball: it starts with the first data of a connection, as with a serial sensor.</summary>
    public BallMover? ballMover;

    /// <summary>The BLE central of the system; none where the system has no Bluetooth.</summary>
    public IBleCentral? central;

    /// <summary>Where discovered devices go; replaced by each <see cref="GetDevices"/>.</summary>
    public Action<DeviceListData>? deviceFoundCallback;

    /// <summary>Address of the connected device; null while disconnected.</summary>
    public string? deviceAddress;

    // The ball starts once per connection, when its data begins.
    private bool dataBegun;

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
        deviceAddress = device.productID;
        bleDeviceInUse = device.oximeter as DeviceBLE;
        dataBegun = false;
        if (deviceAddress is not null)
        {
            central?.Connect(deviceAddress, onCharacteristic, onDisconnected);
        }
    }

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

    /// <summary>A BLE link is not re-opened by the controller: nothing to do.</summary>
    public void ReConnect()
    {
    }

    public void OnBleInitialized()
    {
    }

    public void OnBleInitializationFailed(string error) => Message("Bluetooth initialization failed: " + error);

    // One report of the central: the plain report, and the one with advertising data when there is a signal strength.
    private void OnBleAdvertisement(BleAdvertisement found)
    {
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
        sampleProcessor.SetOximeter(bleDeviceInUse);
        if (bleDeviceInUse is { } model
            && string.Equals(service, model.GetBleService(), StringComparison.Ordinal)
            && string.Equals(characteristic, model.GetBleNotificationCharacteristic(), StringComparison.Ordinal))
        {
            Message("Connected to characteristic.");
            deviceAddress = address;
            central?.Subscribe(address, service, characteristic, onStateChanged, onValue);
        }
        main.OnConnected();
    }

    public void OnBleStateChanged(string address, string characteristic) => Message("Device state changed!");

    /// <summary>One notification value: parsed by the model in use.</summary>
    public void BleDataReceived(string address, string characteristic, byte[] data)
    {
        NotificationsReceived++;
        bleDeviceInUse?.ParseData(data, onPackage);
    }

    /// <summary>Notification values received since the handler was made.</summary>
    public long NotificationsReceived { get; private set; }

    private void OnPackageReceived(OximeterSample sample)
    {
        // The pacer ball runs with the sensor's data: without it the user has nothing to breathe
        // with and the pacer value of every sample would stand still.
        if (!dataBegun && ballMover is not null)
        {
            dataBegun = true;
            ballMover.StartBallMovement();
        }
        sample.ballScale = ballMover?.GetScale() ?? 0f;
        sampleProcessor.OnNewSampleReceived(sample);
    }

    /// <summary>The device went away (asked for or not): de-initialise, tell the controller, forget the device.</summary>
    public void OnBleDisconnected(string address)
    {
        central?.Deinitialize(() =>
        {
            deviceAddress = null;
            central?.FinishDeinitialize();
            Message("Disconnected...");
        });
        main.OnDisconnected();
        sampleProcessor.SetOximeter(null);
        deviceAddress = null;
        dataBegun = false;
        ballMover?.StopBallMovement();
        Message("Disconnected from: " + address);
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
