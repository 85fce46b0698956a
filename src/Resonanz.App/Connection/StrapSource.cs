using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Session;
using Resonanz.Devices.Bluetooth;

namespace Resonanz.App.Connection;

/// <summary>
/// A heart-rate chest strap as a source of the live session, over the Bluetooth central: connects
/// through a <see cref="HeartRateStrapLink"/>, hands every measurement value to the session (whose
/// <see cref="HeartRateStrap"/> model turns it into heartbeats and samples), reports the battery
/// and lost skin contact, and re-opens by itself when the strap goes out of range: the session goes
/// on and keeps every earlier beat. Attempts after a failed one wait <see cref="RetrySeconds"/>.
/// Main thread only, as the central's callbacks.
/// </summary>
public sealed class StrapSource : ISensorSource
{
    /// <summary>Seconds between two attempts to reach a strap that is still away.</summary>
    public const float RetrySeconds = 2f;

    private readonly LiveSession session;
    private readonly IFrameClock clock;
    private readonly HeartRateStrapLink link;
    private readonly Action<string> message;
    private float reopenAt = float.NaN;
    private float lastAttempt = float.NegativeInfinity;

    /// <summary>A closed source over <paramref name="central"/> for <paramref name="session"/>.</summary>
    public StrapSource(IBleCentral central, LiveSession session, IFrameClock clock, TimeProvider wallClock, Action<string>? message = null)
    {
        ArgumentNullException.ThrowIfNull(central);
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(clock);
        this.session = session;
        this.clock = clock;
        this.message = message ?? (_ => { });
        Model = new HeartRateStrap(clock, wallClock);
        link = new HeartRateStrapLink(central);
        link.Connected += OnConnected;
        link.Measurement += OnMeasurement;
        link.BatteryChanged += OnBattery;
        link.Lost += OnLost;
        link.NameRead += n => this.message("Strap: " + n);
    }

    /// <summary>The model every strap's values are parsed by.</summary>
    public HeartRateStrap Model { get; }

    /// <summary>The link to the strap.</summary>
    public HeartRateStrapLink Link => link;

    /// <summary>The address of the strap connected last, or null.</summary>
    public string? Address => link.Address;

    /// <inheritdoc />
    public string Name => link.Name is { Length: > 0 } name ? name : link.Address ?? "heart-rate strap";

    /// <inheritdoc />
    public bool CanReopen => true;

    /// <inheritdoc />
    public bool PacerWaitsForData => true;

    /// <summary>The battery of the strap in percent, once read.</summary>
    public int? BatteryPercent => link.BatteryPercent;

    /// <summary>Begins a session with the strap at <paramref name="address"/> (a running one ends first).</summary>
    public void Connect(string address, string? advertisedName)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        session.Disconnect();
        session.Begin(this, Model);
        reopenAt = float.NaN;
        lastAttempt = clock.Time;
        message("Connecting to strap " + (advertisedName ?? address));
        link.Open(address, advertisedName);
    }

    /// <inheritdoc />
    public void Reopen()
    {
        // Once right after a loss; a strap that is still away is tried again every few seconds.
        reopenAt = Math.Max(clock.Time, lastAttempt + RetrySeconds);
        Tick();
    }

    /// <summary>Makes a re-open that is due; called every frame by the owner.</summary>
    public void Tick()
    {
        if (float.IsNaN(reopenAt) || clock.Time < reopenAt || session.Source != this)
        {
            return;
        }
        reopenAt = float.NaN;
        lastAttempt = clock.Time;
        message("Reconnecting to strap " + Name);
        link.Reopen();
    }

    /// <inheritdoc />
    public void Close()
    {
        reopenAt = float.NaN;
        link.Close();
    }

    private void OnConnected()
    {
        message("Strap connected: " + Name);
        if (session.Source == this)
        {
            session.Opened();
            if (link.BatteryPercent is { } percent)
            {
                session.Battery(percent);
            }
        }
    }

    private void OnMeasurement(byte[] value)
    {
        if (session.Source != this)
        {
            return;
        }
        session.Bytes(value);
        var contact = Model.Protocol.Contact;
        if (contact == SensorContact.NotDetected)
        {
            session.Report(SourceProblem.NoSkinContact);
        }
        else if (session.Problem == SourceProblem.NoSkinContact)
        {
            session.Report(SourceProblem.None);
        }
    }

    private void OnBattery(int percent)
    {
        if (session.Source == this)
        {
            session.Battery(percent);
        }
    }

    private void OnLost()
    {
        message("Strap lost: " + Name);
        if (session.Source == this)
        {
            session.Lost();
        }
    }
}
