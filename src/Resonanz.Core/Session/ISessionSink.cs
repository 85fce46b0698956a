using Resonanz.Core.Sensors;

namespace Resonanz.Core.Session;

/// <summary>Where the processor hands every stored sample and heartbeat as it is made (the session's journal).</summary>
public interface ISessionSink
{
    /// <summary>A heartbeat, made from <paramref name="sample"/>, which follows it through <see cref="Sample"/>.</summary>
    void Beat(HeartBeat beat, OximeterSample sample);

    /// <summary>A stored sample.</summary>
    void Sample(OximeterSample sample);
}
