using Resonanz.App.Pacer;
using Resonanz.App.Session;
using Resonanz.Core.Logging;
using Resonanz.Core.Sensors;
using Resonanz.Core.Settings;
using Resonanz.Core.Signal;
using Resonanz.Devices.Simulation;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Connection;

/// <summary>
/// The connection handler of a USB sensor in the live scene, shaped like the serial handler: it owns
/// one five-byte device model, passes every received chunk through a device model, stamps the pacer
/// ball's scale into each accepted sample and hands it to the processor. The demo sensor is a
/// simulated oximeter pulled each frame for the bytes of the elapsed frame time; the headless replay
/// connects its own model and delivers the capture's bytes through <see cref="OnSerialDataReceived"/>.
/// </summary>
public sealed class DemoSensorHandler : Component, ISensorConnection
{
    // Bytes of up to this many five-byte frames are passed in reused buffers; a longer frame
    // (a stall of the window) gets a fresh one.
    private const int CachedFrameCounts = 32;

    private readonly byte[][] frameBuffers = new byte[CachedFrameCounts + 1][];
    private readonly Action<OximeterSample> onPackage;

    private SimulatedOximeter? simulator;
    private double simulatedSeconds;
    private DeviceBase? openModel;

    public DemoSensorHandler() => onPackage = OnPackageReceived;

    /// <summary>The device model used for the demo sensor and every serial sensor; made once.</summary>
    public DeviceBase serialDevice { get; private set; } = null!;

    public SampleProcessor sampleProcessor = null!;

    /// <summary>The settings: the pacer's rate the demo sensor breathes at.</summary>
    public AppSettings? settings;
    public BallMover ballMover = null!;
    public Main main = null!;

    /// <summary>The model of the last connection (re-opened by <see cref="ReConnect"/>).</summary>
    public DeviceBase? Akt_Device { get; private set; }

    /// <summary>The link is open and bytes are delivered.</summary>
    public bool IsOpen => openModel is not null;

    /// <summary>Coherence of the demo sensor now connected, or null.</summary>
    public DemoCoherence? ConnectedDemo { get; private set; }

    /// <summary>Connect the demo sensor with this coherence at scene start (the --demo option).</summary>
    public DemoCoherence? connectAtStart;

    public override void Awake() => serialDevice = new SerialBerryMed(Host.Clock, Host.WallClock);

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

    /// <summary>With <see cref="connectAtStart"/>: the level (1..4) the demo run jumps to after connecting.</summary>
    public int? levelAtStart;

    public override void Update()
    {
        if (simulator is null || openModel is null)
        {
            return;
        }
        // The frames of the elapsed frame time; fractions of a frame carry over.
        simulatedSeconds += Host.Clock.DeltaTime;
        long due = (long)Math.Floor(simulatedSeconds * SimulatedOximeter.FramesPerSecond + 1e-6) - simulator.FramesGenerated;
        if (due <= 0)
        {
            return;
        }
        var buffer = due <= CachedFrameCounts
            ? frameBuffers[due] ??= new byte[due * SimulatedOximeter.FrameLength]
            : new byte[checked((int)due * SimulatedOximeter.FrameLength)];
        simulator.Fill(buffer);
        OnSerialDataReceived(buffer);
    }

    /// <summary>Connects the simulated sensor breathing at the pacer's rate.</summary>
    public void ConnectDemo(DemoCoherence coherence)
    {
        int bpm = settings?.BpM ?? SettingKeys.BpM.Default;
        simulator = new SimulatedOximeter(Math.Clamp(bpm, 1, 30), ToSimulated(coherence));
        simulatedSeconds = 0;
        ConnectedDemo = coherence;
        Log.Write("try to open: demo sensor (" + coherence + ")");
        ConnectToModel(serialDevice);
    }

    /// <summary>Opens a link whose bytes arrive through <see cref="OnSerialDataReceived"/> and reports it.</summary>
    public void ConnectToModel(DeviceBase model)
    {
        Akt_Device = model;
        openModel = model;
        sampleProcessor.SetOximeter(model);
        ballMover.StartBallMovement();
        main.OnConnected();
    }

    /// <summary>Re-opens the last model after a lost link; reports nothing, the ball keeps going.</summary>
    public void ReConnect()
    {
        if (Akt_Device is null)
        {
            throw new InvalidOperationException("no device was connected before");
        }
        openModel = Akt_Device;
        sampleProcessor.SetOximeter(Akt_Device);
    }

    /// <summary>Closes the link; the session is saved (through the controller) before the ball stops.</summary>
    public void CloseConnection()
    {
        sampleProcessor.SetOximeter(null);
        bool wasOpen = openModel is not null;
        openModel = null;
        simulator = null;
        ConnectedDemo = null;
        if (wasOpen)
        {
            OnSerialEvent("CLOSED");
        }
        ballMover.StopBallMovement();
    }

    /// <summary>The link dropped by itself (cable pulled): the port reports "CLOSED".</summary>
    public void LoseLink()
    {
        if (openModel is null)
        {
            return;
        }
        openModel = null;
        OnSerialEvent("CLOSED");
        OnSerialEvent("DISCONNECT_ERROR");
    }

    /// <summary>One chunk of received bytes (any length, any boundary).</summary>
    public void OnSerialDataReceived(byte[] data)
    {
        openModel?.ParseData(data, onPackage);
    }

    private void OnSerialEvent(string value)
    {
        Log.Write("Serial port event: " + value);
        if (value == "CLOSED")
        {
            main.OnDisconnected();
        }
    }

    private void OnPackageReceived(OximeterSample sample)
    {
        // The pacer value proper (akt_sin) is stamped by the processor, once, for valid samples.
        sample.ballScale = ballMover.GetScale();
        sampleProcessor.OnNewSampleReceived(sample);
    }

    private static SimulatedCoherence ToSimulated(DemoCoherence c) => c switch
    {
        DemoCoherence.High => SimulatedCoherence.High,
        DemoCoherence.Medium => SimulatedCoherence.Medium,
        _ => SimulatedCoherence.Low,
    };
}
