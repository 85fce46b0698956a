using System.Globalization;
using Resonanz.Core.Logging;

namespace Resonanz.Core.Recording;

/// <summary>
/// Writes the sessions left behind in journals (the app died during them, or their files could not
/// be written before it ended) as ordinary session files, named like a normal save by the time of
/// their last sample and never over an existing file. A journal is removed only when its files were
/// all written or the session was too short to keep; a journal still held by a running app is left
/// alone. The journals of the data folder's fallback (<see cref="SessionJournal.FallbackFolder"/>)
/// are recovered into the data folder too.
/// </summary>
public static class SessionRecovery
{
    /// <summary>One recovered session.</summary>
    /// <param name="SessionStart">When the session began.</param>
    /// <param name="Samples">Samples found in the journal.</param>
    /// <param name="HeartBeats">Heartbeats found in the journal.</param>
    /// <param name="Outcome">What was written.</param>
    /// <param name="CutOff">The journal ended inside a record (the app died while writing it).</param>
    public sealed record Result(DateTime SessionStart, int Samples, int HeartBeats, SessionFiles.SaveOutcome Outcome, bool CutOff)
    {
        /// <summary>The date stamp its files were written under, "yyyyMMdd_HHmmss".</summary>
        public string Stamp => Outcome.Stamp;

        /// <summary>What became of the session.</summary>
        public Kind Status => !Outcome.Complete ? Kind.NotWritten : Outcome.Written.Count > 0 ? Kind.Saved : Kind.TooShort;
    }

    /// <summary>What became of a recovered session.</summary>
    public enum Kind
    {
        /// <summary>Its files were written; the journal is gone.</summary>
        Saved,

        /// <summary>Too short for any file; nothing was written and the journal is gone.</summary>
        TooShort,

        /// <summary>Files could not be written; the journal stays for the next start.</summary>
        NotWritten,
    }

    private static string StampOf(DateTime time) => time.ToString(SessionFiles.StampFormat, CultureInfo.InvariantCulture);

    // A session is named by the time it ended, as a normal save is: its last sample (or heartbeat).
    private static DateTime EndOf(SessionJournal.Recovered found)
    {
        var end = found.SessionStart;
        if (found.Samples.Count > 0 && found.Samples[^1].timestamp > end)
        {
            end = found.Samples[^1].timestamp;
        }
        if (found.HeartBeats.Count > 0 && found.HeartBeats[^1].timestamp > end)
        {
            end = found.HeartBeats[^1].timestamp;
        }
        return end;
    }

    /// <summary>Recovers every journal in <paramref name="dataFolder"/>; the sessions with something to show are returned.</summary>
    public static IReadOnlyList<Result> RecoverAll(string dataFolder, TimeProvider clock, SessionFiles.Choice choice)
    {
        var results = new List<Result>();
        foreach (var path in SessionJournal.Find(dataFolder).Concat(SessionJournal.Find(SessionJournal.FallbackFolder(dataFolder))))
        {
            if (InUse(path))
            {
                continue;
            }
            SessionJournal.Recovered found;
            try
            {
                found = SessionJournal.Read(path);
            }
            catch (Exception e) when (e is RecordingFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Write("Session journal " + path + " cannot be read, moved aside: " + e.Message);
                MoveAside(path);
                continue;
            }
            if (found.Samples.Count == 0 && found.HeartBeats.Count == 0)
            {
                SessionJournal.TryDelete(path);
                continue;
            }
            var outcome = new SessionFiles(dataFolder, clock).SaveSession(found.Samples, found.HeartBeats, choice, StampOf(EndOf(found)));
            var result = new Result(found.SessionStart, found.Samples.Count, found.HeartBeats.Count, outcome, found.CutOff);
            Log.Write(result.Status switch
            {
                Kind.Saved => string.Create(CultureInfo.InvariantCulture,
                    $"Recovered the session of {StampOf(found.SessionStart)} from its journal {path}: {found.Samples.Count} samples, {found.HeartBeats.Count} heartbeats, saved as BB_{outcome.Stamp} ({outcome.Written.Count} files)"),
                Kind.TooShort => string.Create(CultureInfo.InvariantCulture,
                    $"The session of {StampOf(found.SessionStart)} in the journal {path} was too short to keep ({found.Samples.Count} samples, {SessionFiles.MinRecordingSamples} needed): nothing saved, journal removed"),
                _ => $"The session of {StampOf(found.SessionStart)} in the journal {path} could not be saved ({string.Join("; ", outcome.Failures)}); the journal stays for the next start",
            });
            if (outcome.Complete)
            {
                SessionJournal.TryDelete(path);
            }
            results.Add(result);
        }
        return results;
    }

    // The app that writes a journal holds it open; its lock keeps others from taking it alone.
    private static bool InUse(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void MoveAside(string path)
    {
        try
        {
            File.Move(path, path + ".unreadable", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Session journal could not be moved aside: " + e.Message);
        }
    }
}
