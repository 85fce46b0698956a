using System.Globalization;
using System.Text;

namespace Resonanz.Core.Assessment;

/// <summary>The text file of one assessment: a header line, one line per block, the best rate.</summary>
public static class AssessmentReport
{
    /// <summary>Folder below the data folder that holds the assessments.</summary>
    public const string FolderName = "assessments";

    /// <summary>One block's line, for example "6.0 bpm: swing 9.8 bpm, LF power 1520 ms², coherence 74, lag 12°, 96 beats".</summary>
    public static string Line(AssessmentBlock b) => string.Create(CultureInfo.InvariantCulture,
        $"{b.BreathsPerMinute:0.0} bpm: swing {b.Swing:0.0} bpm, LF power {b.BandPower:0} ms², coherence {b.Coherence:0}, lag {b.PhaseLagDegrees:0}°, {b.Beats} beats");

    /// <summary>The last line: the best rate.</summary>
    public static string BestLine(AssessmentBlock best) => string.Create(CultureInfo.InvariantCulture, $"best rate: {best.BreathsPerMinute:0.0} breaths per minute");

    /// <summary>The whole report of an assessment that began at <paramref name="start"/>.</summary>
    public static string Text(DateTime start, IReadOnlyList<AssessmentBlock> blocks)
    {
        var sb = new StringBuilder();
        sb.Append("Resonanz resonance assessment ").Append(start.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)).Append('\n');
        foreach (var b in blocks)
        {
            sb.Append(Line(b)).Append('\n');
        }
        if (Best(blocks) is { } best)
        {
            sb.Append(BestLine(best)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The block at the person's resonance (see <see cref="Resonance.BestBlock"/>); null without blocks.</summary>
    public static AssessmentBlock? Best(IReadOnlyList<AssessmentBlock> blocks)
    {
        int best = Resonance.BestBlock([.. blocks.Select(b => (b.BreathsPerMinute, b.Swing, b.BandPower))]);
        return best >= 0 ? blocks[best] : null;
    }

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
    {
        string folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(folder);
        string PathOf(DateTime when) => Path.Combine(folder, "ASSESS_" + when.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture) + ".txt");
        byte[] text = new UTF8Encoding(false).GetBytes(Text(start, blocks));
        var when = start;
        return Recording.AtomicFile.WriteNew(PathOf(when), file => file.Write(text), _ => PathOf(when = when.AddSeconds(1))).Path;
    }
}
