using System.Globalization;
using Resonanz.Core.Logging;

namespace Resonanz.Core.Recording;

/// <summary>
/// Writes the sessions left behind in journals (the app died during them) as ordinary session
/// files, under the time each session began, and removes each journal whose files could all be
/// written. A journal still held by a running app is left alone.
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
        /// <summary>The session's date stamp, "yyyyMMdd_HHmmss" of its start: the name of its files.</summary>
        public string Stamp => StampOf(SessionStart);
    }

    private static string StampOf(DateTime start) => start.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);

    /// <summary>Recovers every journal in <paramref name="dataFolder"/>; the sessions with something to show are returned.</summary>
    public static IReadOnlyList<Result> RecoverAll(string dataFolder, TimeProvider clock, SessionFiles.Choice choice)
    {
        var results = new List<Result>();
        foreach (var path in SessionJournal.Find(dataFolder))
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
            string stamp = StampOf(found.SessionStart);
            var outcome = new SessionFiles(dataFolder, clock).SaveSession(found.Samples, found.HeartBeats, choice, stamp);
            Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"Recovered session BB_{stamp} from its journal: {found.Samples.Count} samples, {found.HeartBeats.Count} heartbeats, {outcome.Written.Count} files written"));
            if (outcome.Complete)
            {
                SessionJournal.TryDelete(path);
            }
            results.Add(new Result(found.SessionStart, found.Samples.Count, found.HeartBeats.Count, outcome, found.CutOff));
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
