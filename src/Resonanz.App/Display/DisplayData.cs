using Resonanz.Core.Signal;

namespace Resonanz.App.Display;

/// <summary>What the level displays ask of the processor before they draw.</summary>
public static class DisplayData
{
    /// <summary>The processor has accepted a sample (its current sample carries the time stamp it gets on arrival).</summary>
    public static bool HasSample(SampleProcessor sp) => sp.aktOxiSample.timestamp != default;

    /// <summary>The processor has accepted a sample and built a heartbeat record from one.</summary>
    public static bool HasHeartBeat(SampleProcessor sp) => HasSample(sp) && sp.aktHeartBeat.isValid;
}
