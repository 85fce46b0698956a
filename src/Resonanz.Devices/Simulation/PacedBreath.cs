namespace Resonanz.Devices.Simulation;

/// <summary>What the pacer shows at one moment, as the simulated person sees it.</summary>
/// <param name="Running">The pacer is moving (false: it rests, and so does the person).</param>
/// <param name="Phase">Progress through the current breath, cycles 0..1 from the start of the inhale.</param>
/// <param name="BreathsPerMinute">The pacer's rate.</param>
/// <param name="InhaleShare">Share of the breath spent breathing in (0..1).</param>
public readonly record struct PacedBreath(bool Running, double Phase, double BreathsPerMinute, double InhaleShare);
