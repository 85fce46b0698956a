using Resonanz.Core.Sensors;

namespace Resonanz.Core.Recording;

/// <summary>
/// Writes the three files of a finished session under one date stamp: the raw recording (data/*.bb1),
/// the heartbeat file (hb/*.bb2) and the statistics file (stats/*.bb3), below the data folder.
/// </summary>
public sealed class SessionFiles(string dataFolder, TimeProvider clock)
{
    /// <summary>The private data folder the three sub-folders live in.</summary>
    public string DataFolder { get; } = dataFolder;

    /// <summary>The wall clock the stamps come from.</summary>
    public TimeProvider Clock { get; } = clock;

    /// <summary>Date stamp of the session's files, "yyyyMMdd_HHmmss".</summary>
    public string save_date { get; private set; } = "";

    /// <summary>Writes the raw recording (list capacity = array length); returns its path, also when not written.</summary>
    public string SaveRecording(List<OximeterSample> samples) => throw new NotImplementedException();

    /// <summary>Writes the heartbeat file; true when written.</summary>
    public bool SaveHB(IReadOnlyList<HeartBeat> heartBeats) => throw new NotImplementedException();

    /// <summary>Writes the statistics file; true when written.</summary>
    public bool SaveStats(IReadOnlyList<HeartBeat> heartBeats) => throw new NotImplementedException();

    /// <summary>The processor was reset: the next save makes a fresh stamp.</summary>
    public void ResetStamp() => throw new NotImplementedException();
}
