using Resonanz.Core.Sensors;
using Resonanz.Core.Session;
using Resonanz.Core.Settings;
using Resonanz.Devices.Simulation;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Connection;

/// <summary>
/// The demo chest strap: a <see cref="SimulatedStrap"/> that breathes at the pacer's rate and whose
/// Heart Rate Measurement values go, frame by frame, through the same <see cref="HeartRateStrap"/>
/// model and session path as a real strap's. <see cref="Contact"/> takes the simulated electrodes
/// off the skin and back.
/// </summary>
public sealed class DemoStrap : Component, ISensorSource
{
    private SimulatedStrap? sim;

    /// <summary>A demo strap whose values go to <paramref name="session"/>.</summary>
    public DemoStrap(LiveSession session) => this.session = session;

    /// <summary>The live session the values go to.</summary>
    public LiveSession session { get; }

    /// <summary>The settings: the pacer's rate the simulated person breathes at.</summary>
    public AppSettings? settings { get; init; }

    /// <summary>The pacer the simulated person breathes with (the scene's ball); null: their own breath.</summary>
    public Func<Devices.Simulation.PacedBreath>? pacer { get; init; }

    /// <summary>The model the values are parsed by; made once.</summary>
    public HeartRateStrap Model { get; private set; } = null!;

    /// <summary>The generator of the running demo, or null.</summary>
    public SimulatedStrap? Simulation => sim;

    /// <inheritdoc />
    public string Name => "demo strap";

    /// <inheritdoc />
    public bool CanReopen => true;

    /// <inheritdoc />
    public bool PacerWaitsForData => true;

    /// <summary>The simulated electrodes touch the skin (false: no intervals, the strap says so).</summary>
    public bool Contact
    {
        get => sim?.Contact ?? true;
        set
        {
            if (sim is not null)
            {
                sim.Contact = value;
            }
        }
    }

    public override void Awake() => Model = new HeartRateStrap(Host.Clock, Host.WallClock);

    /// <summary>Begins a session with a simulated strap of <paramref name="coherence"/> (seeded by <paramref name="seed"/>).</summary>
    public void Connect(SimulatedCoherence coherence = SimulatedCoherence.High, int seed = 1)
    {
        session.Disconnect();
        double bpm = Math.Clamp(settings?.BreathsPerMinute ?? SettingKeys.BpM.Default, 1, 30);
        sim = new SimulatedStrap(bpm, coherence, seed) { Pacer = pacer };
        session.Begin(this, Model);
        session.Opened();
        session.Battery(100);
    }

    public override void Update()
    {
        if (sim is null || session.Source != this || session.State != ConnectionState.Live)
        {
            return;
        }
        if (settings is { } s)
        {
            sim.BreathsPerMinute = Math.Clamp(s.BreathsPerMinute, 1, 30);
        }
        foreach (var value in sim.Generate(Host.Clock.DeltaTime))
        {
            session.Bytes(value);
            session.Report(Model.Protocol.Contact == SensorContact.NotDetected ? SourceProblem.NoSkinContact : SourceProblem.None);
        }
    }

    void ISensorSource.Reopen() => session.Opened();

    void ISensorSource.Close() => sim = null;
}
