using System.Globalization;
using System.Text;

namespace Resonanz.Core.Assessment;

/// <summary>The text file of one assessment: a header line, one line per block, the best rate.</summary>
public static class AssessmentReport
{
    /// <summary>Folder below the data folder that holds the assessments.</summary>
    public const string FolderName = "assessments";

    /// <summary>
    /// One block's line, for example "6.0 breaths/min: swing 9.8 beats/min, LF power 1520 ms², LF peak 0.100 Hz
    /// 41000 ms²/Hz, 1 peak, phase 3°, smoothness 0.95, coherence 74, 480 beats", ending
    /// "— not followed" when the spectral peak missed the pace.
    /// </summary>
    public static string Line(AssessmentBlock b) => string.Create(CultureInfo.InvariantCulture,
        $"{b.BreathsPerMinute:0.0} breaths/min: swing {b.Swing:0.0} beats/min, LF power {b.BandPower:0} ms², LF peak {b.LfPeakHz:0.000} Hz {b.LfPeakHeight:0} ms²/Hz, {b.LfPeaks} peak{(b.LfPeaks == 1 ? "" : "s")}, phase {b.PhaseDegrees:0}°, smoothness {b.Smoothness:0.00}, coherence {b.Coherence:0}, {b.Beats} beats{(b.Followed ? "" : " — not followed")}");

    /// <summary>The last line: the best rate.</summary>
    public static string BestLine(AssessmentBlock best) => string.Create(CultureInfo.InvariantCulture, $"best rate: {best.BreathsPerMinute:0.0} breaths per minute");

    /// <summary>The last line of a decision: the best rate, or "inconclusive — repeat" with the reason.</summary>
    public static string DecisionLine(AssessmentDecision decision) =>
        decision.Best is { } best ? BestLine(best) : InconclusivePrefix + decision.Reason;

    /// <summary>How the line of an inconclusive result begins.</summary>
    public const string InconclusivePrefix = "inconclusive — repeat: ";

    /// <summary>The whole report of an assessment that began at <paramref name="start"/>, decided by <see cref="AssessmentDecision.Decide"/>.</summary>
    public static string Text(DateTime start, IReadOnlyList<AssessmentBlock> blocks) => Text(start, blocks, AssessmentDecision.Decide(blocks), null);

    /// <summary>The whole report: header, the schedule when given, one line per block, the decision.</summary>
    public static string Text(DateTime start, IReadOnlyList<AssessmentBlock> blocks, AssessmentDecision decision, string? schedule)
    {
        var sb = new StringBuilder();
        sb.Append("Resonanz resonance assessment ").Append(start.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)).Append('\n');
        if (schedule is not null)
        {
            sb.Append(schedule).Append('\n');
        }
        foreach (var b in blocks)
        {
            sb.Append(Line(b)).Append('\n');
        }
        if (blocks.Count > 0)
        {
            sb.Append(DecisionLine(decision)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The block at the person's resonance, or null when the blocks do not name one (see <see cref="AssessmentDecision"/>).</summary>
    public static AssessmentBlock? Best(IReadOnlyList<AssessmentBlock> blocks) => AssessmentDecision.Decide(blocks).Best;

    /// <summary>
    /// The assessments saved under <paramref name="dataFolder"/>, oldest first: when each began and
    /// the best rate it named (NaN when its file does not say).
    /// </summary>
    public static IReadOnlyList<(DateTime When, double BestRate)> List(string dataFolder)
    {
        string folder = Path.Combine(dataFolder, FolderName);
        var found = new List<(DateTime, double)>();
        if (!Directory.Exists(folder))
        {
            return found;
        }
        foreach (var path in Directory.GetFiles(folder, "ASSESS_*.txt").Order(StringComparer.Ordinal))
        {
            string stamp = Path.GetFileNameWithoutExtension(path)["ASSESS_".Length..];
            if (!DateTime.TryParseExact(stamp, "yyyyMMdd_HHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
            {
                continue;
            }
            double best = double.NaN;
            try
            {
                string last = Platform.BoundedFile.ReadAllText(path, 64 * 1024).TrimEnd().Split('\n')[^1];
                const string prefix = "best rate: ";
                if (last.StartsWith(prefix, StringComparison.Ordinal))
                {
                    double.TryParse(last[prefix.Length..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out best);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logging.Log.Write("Assessment file " + path + " cannot be read: " + e.Message);
            }
            found.Add((when, best));
        }
        return found;
    }

    /// <summary>
    /// Writes the report under the data folder (temp file and rename) and returns its path. An existing
    /// report is never replaced: when the name is taken the stamp moves on by whole seconds.
    /// </summary>
    public static string Save(string dataFolder, DateTime start, IReadOnlyList<AssessmentBlock> blocks)
        => Save(dataFolder, start, Text(start, blocks));

    /// <summary>Writes <paramref name="report"/> under the data folder (temp file and rename) and returns its path.</summary>
    public static string Save(string dataFolder, DateTime start, string report)
    {
        string folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(folder);
        string PathOf(DateTime when) => Path.Combine(folder, "ASSESS_" + when.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture) + ".txt");
        byte[] text = new UTF8Encoding(false).GetBytes(report);
        var when = start;
        return Recording.AtomicFile.WriteNew(PathOf(when), file => file.Write(text), _ => PathOf(when = when.AddSeconds(1))).Path;
    }
}
