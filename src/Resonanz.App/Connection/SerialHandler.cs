using Resonanz.App.Pacer;
using Resonanz.App.Session;
using Resonanz.Core.Logging;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Session;
using Resonanz.Core.Settings;
using Resonanz.Core.Signal;
using Resonanz.Devices.Simulation;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Connection;

/// <summary>
/// The source of a sensor on a USB serial line: lists the plugged-in devices, opens the one the
/// user picks (or a port by name), passes every received chunk to the live session (whose device
/// model parses it), re-opens the last device when the line dropped while the session goes on, and
/// closes the port when the session ends. The demo sensor is a simulated link handled the same way,
/// a replay a connection whose bytes the caller delivers. The links are polled once per frame, so
/// everything they report arrives on the main thread.
/// </summary>
public sealed class SerialHandler : Component, ISensorSource
{
    /// <summary>Seconds between tries to re-open a lost line while the session goes on.</summary>
    public const float RetrySeconds = 2f;

    private readonly List<(IByteLink Link, ByteChunkHandler Chunk, Action<string> Event)> attached = [];
    private readonly DeviceManager catalogue = new();
    private IByteLink? link;
    private DeviceBase? parseModel;
    private bool fedByCaller;

    // The search texts of the last open: a re-open opens the same port, also one opened by name.
    private (string Vendor, string Product, string Serial) lastOpened = ("", "", "");
    private Action? retryCall;

    /// <summary>The device model of every serial device (and the demo sensor); made once.</summary>
    public DeviceUSB serialDevice { get; private set; } = null!;

    /// <summary>The live session this handler's links feed.</summary>
    public readonly LiveSession session;

    /// <summary>The screen's controller (its forward button for --level, its serial port).</summary>
    public readonly Main main;

    /// <summary>The settings: the pacer's rate the demo sensor breathes at.</summary>
    public readonly AppSettings? settings;

    /// <summary>The serial port, taken from the controller each time the handler is enabled; none without one.</summary>
    public IByteLink? serialPort;

    /// <summary>The simulated sensor's link (the demo); null when the application has none.</summary>
    public SimulatedSensorLink? demoLink { get; private set; }

    private readonly Func<IFrameClock, SimulatedSensorLink>? makeDemoLink;

    /// <summary>
    /// A handler feeding <paramref name="session"/> for the screen of <paramref name="main"/>; the
    /// demo sensor's link is made by <paramref name="demoSensor"/> on the scene's clock (none: no demo).
    /// </summary>
    public SerialHandler(LiveSession session, Main main, AppSettings? settings, Func<IFrameClock, SimulatedSensorLink>? demoSensor)
    {
        this.session = session;
        this.main = main;
        this.settings = settings;
        makeDemoLink = demoSensor;
    }

    /// <summary>The entry last opened by <see cref="ConnectToDevice"/>; a placeholder before any.</summary>
    public DeviceListData Akt_Device = new("000", "no name");

    /// <summary>The value the next <see cref="ResetDataStream"/> writes.</summary>
    public bool bVal = true;

    /// <summary>The demo sensor's resonance rate (--resonance), or null.</summary>
    public double? demoResonance;

    /// <summary>The pacer the demo sensor's person breathes with (the scene's ball); null: their own rate.</summary>
    public Func<Devices.Simulation.PacedBreath>? demoPacer;

    /// <summary>Connect the demo sensor with this coherence at scene start (the --demo option).</summary>
    public DemoCoherence? connectAtStart;

    /// <summary>With <see cref="connectAtStart"/>: the level (1..4) the demo run jumps to after connecting.</summary>
    public int? levelAtStart;

    /// <summary>The link bytes come from now: the serial port or the demo's; none before the first connect.</summary>
    public IByteLink? ActiveLink => link;

    /// <summary>A link is open.</summary>
    public bool IsOpen => link?.IsOpen ?? false;

    /// <summary>A lost line is being re-opened (every <see cref="RetrySeconds"/> until it opens or the user disconnects).</summary>
    public bool Reopening => session.Source == this && session.State == ConnectionState.Reopening;

    /// <inheritdoc />
    public string Name => link is not null && link == demoLink ? "demo sensor" : fedByCaller ? "capture" : lastOpened.Serial;

    /// <inheritdoc />
    public bool CanReopen => link is not null && !fedByCaller;

    /// <inheritdoc />
    public bool PacerWaitsForData => false;

    public override void Awake()
    {
        serialDevice = new SerialBerryMed(Host.Clock, Host.WallClock);
        parseModel = serialDevice;
        demoLink = makeDemoLink?.Invoke(Host.Clock);
        if (demoLink is not null)
        {
            Attach(demoLink);
        }
    }

    public override void OnEnable()
    {
        if (main?.SerialPort is { } port && port != serialPort)
        {
            serialPort = port;
            Attach(port);
        }
    }

    public override void Start()
    {
        if (connectAtStart is { } c)
        {
            ConnectDemo(c);
            // A picture of a level (--level): that many presses of the forward button after connecting.
            for (int i = 1; i < Math.Clamp(levelAtStart ?? 1, 1, 4); i++)
            {
                main.OnForwardButtonPushed();
            }
        }
    }

    public override void Update()
    {
        // Closed links have nothing to say; the open one delivers its bytes and events.
        serialPort?.Poll();
        demoLink?.Poll();
    }

    public override void OnDestroy()
    {
        CancelInvoke(nameof(ReConnect));
        foreach (var (l, chunk, ev) in attached)
        {
            l.DataReceived -= chunk;
            l.PortEvent -= ev;
        }
        attached.Clear();
    }

    // ---- devices ----

    /// <summary>Passes one catalogue-named entry per plugged-in USB serial device to <paramref name="callback"/>, at once.</summary>
    public void GetDevices(Action<DeviceListData> callback)
    {
        var records = serialPort?.ListDevices() ?? [];
        foreach (var r in records)
        {
            callback(Entry(r));
        }
        Log.Write("Devices queried: " + records.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The catalogue entry of the first plugged-in USB serial device, or null when none is.</summary>
    public DeviceListData? GetFirstKnownDevice()
    {
        var records = serialPort?.ListDevices() ?? [];
        return records.Count == 0 ? null : Entry(records[0]);
    }

    private DeviceListData Entry(SerialDeviceRecord r)
    {
        var named = catalogue.CheckKnownDevices(new DeviceListData(DeviceType.USB, r.Vendor, r.Product, r.SerialNumber));
        named.oximeter = serialDevice;
        named.Port = r.PortName;
        named.Vendor = r.Manufacturer;
        named.SystemName = r.Name;
        return named;
    }

    // ---- connecting ----

    /// <summary>Opens the device of <paramref name="device"/> and begins a session with it (without waiting for the open).</summary>
    public void ConnectToDevice(DeviceListData device)
    {
        Log.Write("try to open: " + device.vendorID);
        Akt_Device = device;
        Connect(serialPort, device.oximeter ?? serialDevice, device.vendorID ?? "", device.productID ?? "", device.serialNb ?? "");
    }

    /// <summary>Opens the port named <paramref name="port"/> and begins a session with it.</summary>
    public void ConnectToPort(string port) => ConnectToPort(port, serialDevice);

    /// <summary>
    /// Opens the port named <paramref name="port"/> for a sensor of <paramref name="model"/> (a
    /// recording of a twelve-byte sensor on a serial line, say) and begins a session with it.
    /// </summary>
    public void ConnectToPort(string port, DeviceBase model)
    {
        Log.Write("try to open: " + port);
        Connect(serialPort, model, "", "", port);
    }

    /// <summary>Connects the simulated sensor breathing at the pacer's rate.</summary>
    public void ConnectDemo(DemoCoherence coherence)
    {
        if (demoLink is null)
        {
            Log.Write("No demo sensor in this run");
            return;
        }
        demoLink.BreathsPerMinute = settings?.BpM ?? SettingKeys.BpM.Default; // the link keeps it within its range
        demoLink.Coherence = coherence switch
        {
            DemoCoherence.High => SimulatedCoherence.High,
            DemoCoherence.Medium => SimulatedCoherence.Medium,
            _ => SimulatedCoherence.Low,
        };
        demoLink.ResonanceBreathsPerMinute = demoResonance;
        demoLink.Pacer ??= demoPacer; // the simulated person breathes with the ball
        Log.Write("try to open: demo sensor (" + coherence + ")");
        Connect(demoLink, serialDevice, "", "", "demo");
    }

    /// <summary>
    /// A connection whose bytes the caller delivers through <see cref="OnSerialDataReceived"/>, parsed by
    /// <paramref name="model"/> (the headless replay of a capture). It is open at once.
    /// </summary>
    public void ConnectToModel(DeviceBase model)
    {
        session.Disconnect();
        link = null;
        fedByCaller = true;
        parseModel = model;
        session.Begin(this, model);
        session.Opened();
    }

    // The one connect sequence: the link in use, the session begun with its model, the port opened.
    private void Connect(IByteLink? next, DeviceBase model, string vendor, string product, string serial)
    {
        session.Disconnect();
        if (!Use(next))
        {
            return;
        }
        parseModel = model;
        session.Begin(this, model);
        OpenPort(vendor, product, serial);
    }

    /// <summary>
    /// Re-opens the last link after it dropped while the session goes on. When the open fails it is
    /// tried again every <see cref="RetrySeconds"/> until it opens or the session ends.
    /// </summary>
    public void ReConnect()
    {
        if (link is null)
        {
            throw new InvalidOperationException("no device was connected before");
        }
        OpenPort(lastOpened.Vendor, lastOpened.Product, lastOpened.Serial);
    }

    void ISensorSource.Reopen() => ReConnect();

    void ISensorSource.Close() => CloseConnection();

    /// <summary>Closes the link (also one still opening); the session asks for it when it ends.</summary>
    public void CloseConnection()
    {
        CancelInvoke(nameof(ReConnect));
        if (link is { } l)
        {
            l.TransmissionEnabled = false;
            l.Dtr = false;
            l.Close();
        }
        else if (fedByCaller)
        {
            fedByCaller = false;
            parseModel = serialDevice;
        }
        if (session.Source == this && session.State != ConnectionState.Closing)
        {
            session.Disconnect();
        }
    }

    /// <summary>Toggles the line and transmission flags: the first call switches them on, the next off.</summary>
    public void ResetDataStream()
    {
        Log.Write("Sending data...");
        if (link is { } l)
        {
            l.Dtr = bVal;
            l.Rts = bVal;
            l.TransmissionEnabled = bVal;
        }
        bVal = !bVal;
    }

    /// <summary>The demo line drops by itself, as a pulled cable does.</summary>
    public void LoseLink()
    {
        if (demoLink is not null && link == demoLink)
        {
            demoLink.LoseLine();
            demoLink.Poll();
        }
    }

    // ---- received ----

    /// <summary>One chunk of received bytes (any length, any boundary).</summary>
    public void OnSerialDataReceived(byte[] data)
    {
        if (session.Source == this)
        {
            session.Bytes(data);
        }
    }

    private void OnChunk(IByteLink from, ReadOnlySpan<byte> chunk)
    {
        // Only the link in use delivers to the session; the parser keeps what it needs of the chunk.
        if (from == link && session.Source == this)
        {
            session.Bytes(chunk);
        }
    }

    // A link that is not in use (the port given up for the demo, say) is only logged.
    private void OnLinkEvent(IByteLink from, string value)
    {
        if (from == link)
        {
            OnSerialEvent(value);
        }
        else
        {
            Log.Write("Serial port event: " + value);
        }
    }

    /// <summary>A port event: logged and told to the session ("CLOSED" not asked for is a loss, which re-opens the line).</summary>
    public void OnSerialEvent(string value)
    {
        Log.Write("Serial port event: " + value);
        if (session.Source != this)
        {
            return;
        }
        switch (value)
        {
            case PortEvents.Closed:
                session.Lost();
                break;
            case PortEvents.Opened:
                session.Opened();
                break;
            case PortEvents.OpenError:
                session.OpenFailed(SourceProblem.OpenFailed);
                if (session.State == ConnectionState.Reopening)
                {
                    Invoke(nameof(ReConnect), retryCall ??= ReConnect, RetrySeconds);
                }
                break;
            case PortEvents.PermissionError:
                // The port tries again by itself.
                session.OpenFailed(SourceProblem.NoPermission);
                break;
        }
    }

    private void OpenPort(string vendor, string product, string serial)
    {
        var l = link!;
        lastOpened = (vendor, product, serial);
        l.VendorId = vendor;
        l.ProductId = product;
        l.SerialNumber = serial;
        l.Open();
        l.Dtr = true;
        l.TransmissionEnabled = true;
    }

    // Makes the link the one in use; false (with a log line) when there is none.
    private bool Use(IByteLink? next)
    {
        if (next is null)
        {
            Log.Write("No serial port on this system.");
            return false;
        }
        var previous = link;
        link = next;
        if (previous is not null && previous != next && previous.IsOpen)
        {
            previous.Close();
        }
        fedByCaller = false;
        parseModel = serialDevice;
        return true;
    }

    private void Attach(IByteLink l)
    {
        ByteChunkHandler chunk = c => OnChunk(l, c);
        Action<string> ev = e => OnLinkEvent(l, e);
        l.DataReceived += chunk;
        l.PortEvent += ev;
        attached.Add((l, chunk, ev));
    }
}
