namespace Resonanz.Devices.Simulation;

/// <summary>How closely the simulated person's heart follows the pacer breath.</summary>
public enum SimulatedCoherence
{
    /// <summary>Deep, clean heart-rate swing and pulse-amplitude swing locked to the pacer breath.</summary>
    High,

    /// <summary>A weaker swing with a wandering breath rate, drift and noise.</summary>
    Medium,

    /// <summary>No locking: irregular rate wander, fast own breathing and noise.</summary>
    Low,
}
