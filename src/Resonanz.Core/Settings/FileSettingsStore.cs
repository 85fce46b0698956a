using System.Globalization;
using System.Text;
using Resonanz.Core.Logging;
using Resonanz.Core.Platform;

namespace Resonanz.Core.Settings;

/// <summary>
/// A settings store kept in a small UTF-8 text file, rewritten at once on every change through a
/// temp file in the same folder and a rename, so a crash leaves the old or the new file, never half
/// of one. A missing file gives an empty store; an unreadable or oversized one gives an empty store
/// and one log line; a bad line is skipped (one log line per load counts them), the rest is kept.
/// A file that exists but could not be read may still hold the user's settings, so the first write
/// after such a load moves it aside to "&lt;file&gt;.unreadable" instead of replacing it.
/// </summary>
/// <remarks>
/// File layout: a comment line starting with '#', then one "key=value" line per key in ordinal key
/// order, the value a decimal integer, or a text in double quotes (the quotes' content escaped as a
/// key is). In keys, '\' '=' '#' are written as "\\" "\=" "\#", and
/// control characters and lone surrogates as "\uXXXX", so no key can break a line or the separator.
/// </remarks>
public sealed class FileSettingsStore : ISettingsStore
{
    /// <summary>A settings file larger than this is not a settings file; it is ignored.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const string Header = "# Resonanz settings: one key=value per line";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private bool writeFailing;

    // The file exists but could not be read: it is moved aside, not overwritten, by the next write.
    private bool keepUnreadable;

    /// <summary>Opens the store kept in <paramref name="path"/>, reading what it holds now.</summary>
    public FileSettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The settings file of the user: the config folder's "settings".</summary>
    public static string DefaultPath => Path.Combine(DataFolders.DefaultConfigFolder(), "settings");

    /// <summary>The file the store is kept in.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    /// <inheritdoc />
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }
        texts.Remove(key);
        values[key] = value;
        Persist();
    }

    /// <inheritdoc />
    public string? GetText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return texts.GetValueOrDefault(key);
    }

    /// <inheritdoc />
    public void SetText(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null ? !texts.Remove(key) : texts.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        if (value is not null)
        {
            values.Remove(key);
            texts[key] = value;
        }
        Persist();
    }

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key) || texts.ContainsKey(key);
    }

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key) | texts.Remove(key))
        {
            Persist();
        }
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        if (values.Count + texts.Count > 0)
        {
            values.Clear();
            texts.Clear();
            Persist();
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<string> Keys => [.. values.Keys.Concat(texts.Keys).Order(StringComparer.Ordinal)];

    private void Load()
    {
        string text;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
            {
                // First start: the defaults, silently. (A folder at the path is caught below.)
                if (!Directory.Exists(FilePath))
                {
                    return;
                }
            }
            else if (info.Length > MaxFileBytes)
            {
                Log.Write($"Settings: {FilePath} is {info.Length} bytes, not a settings file; using defaults");
                return;
            }
            // Only a regular file, and never more than the cap, whatever length it claims: a pipe
            // would hang the start, a link to /dev/zero would read until memory runs out.
            text = utf8.GetString(Platform.BoundedFile.ReadAllBytes(FilePath, MaxFileBytes)).TrimStart('\uFEFF');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Write($"Settings: cannot read {FilePath}: {ex.Message}; using defaults");
            keepUnreadable = File.Exists(FilePath);
            return;
        }

        int bad = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            if (TryParseLine(line, out var key, out int value))
            {
                values[key] = value;
            }
            else if (TryParseTextLine(line, out key, out var stored))
            {
                texts[key] = stored;
            }
            else
            {
                bad++;
            }
        }
        if (bad > 0)
        {
            Log.Write($"Settings: skipped {bad} bad line(s) in {FilePath}");
        }
    }

    private void Persist()
    {
        var sb = new StringBuilder(Header.Length + 1 + values.Count * 24);
        sb.Append(Header).Append('\n');
        foreach (var key in values.Keys.Concat(texts.Keys).Order(StringComparer.Ordinal))
        {
            AppendEscaped(sb, key);
            sb.Append('=');
            if (values.TryGetValue(key, out int v))
            {
                sb.Append(v.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append('"');
                AppendEscaped(sb, texts[key]);
                sb.Append('"');
            }
            sb.Append('\n');
        }

        string? temp = null;
        try
        {
            string folder = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(folder);
            if (keepUnreadable)
            {
                // If the move fails the write below is not attempted, so the file is never lost.
                if (File.Exists(FilePath))
                {
                    File.Move(FilePath, FilePath + ".unreadable", overwrite: true);
                    Log.Write($"Settings: kept the unreadable {FilePath} as {FilePath}.unreadable");
                }
                keepUnreadable = false;
            }
            temp = Path.Combine(folder, "." + Path.GetFileName(FilePath) + "." + Path.GetRandomFileName() + ".tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(utf8.GetBytes(sb.ToString()));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The value stays in memory; log once per run of failures, not on every change.
            if (!writeFailing)
            {
                Log.Write($"Settings: cannot write {FilePath}: {ex.Message}");
                writeFailing = true;
            }
        }
        finally
        {
            if (temp is not null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Nothing more to do; a stray temp file is ignored by the next load.
                }
            }
        }
    }

    internal static string EscapeKey(string key)
    {
        var sb = new StringBuilder(key.Length + 8);
        AppendEscaped(sb, key);
        return sb.ToString();
    }

    private static void AppendEscaped(StringBuilder sb, string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            switch (c)
            {
                case '\\':
                case '=':
                case '#':
                    sb.Append('\\').Append(c);
                    break;
                default:
                    bool pair = char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]);
                    if (pair)
                    {
                        sb.Append(c).Append(key[++i]);
                    }
                    else if (char.IsControl(c) || char.IsSurrogate(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
    }

    internal static bool TryParseLine(string line, out string key, out int value)
    {
        value = 0;
        if (!TryUnescape(line, 0, '=', out key, out int i))
        {
            return false;
        }
        return int.TryParse(line.AsSpan(i + 1), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);
    }

    // A line key="text": the text between the quotes, unescaped as a key is.
    internal static bool TryParseTextLine(string line, out string key, out string text)
    {
        text = "";
        if (!TryUnescape(line, 0, '=', out key, out int i) || line.Length - i < 3 || line[i + 1] != '"' || line[^1] != '"')
        {
            return false;
        }
        string inner = line[(i + 2)..^1];
        return TryUnescape(inner, 0, null, out text, out int end) && end == inner.Length;
    }

    // Reads escaped characters of line from start up to the first unescaped stop character (or the
    // end when stop is null); at is where it stopped. False for a bad escape, a control character
    // or a missing stop.
    private static bool TryUnescape(string line, int start, char? stop, out string result, out int at)
    {
        result = "";
        var sb = new StringBuilder(line.Length);
        int i = start;
        for (; i < line.Length; i++)
        {
            char c = line[i];
            if (c == stop)
            {
                break;
            }
            if (char.IsControl(c))
            {
                at = i;
                return false;
            }
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (++i >= line.Length)
            {
                at = i;
                return false;
            }
            char next = line[i];
            if (next is '\\' or '=' or '#')
            {
                sb.Append(next);
            }
            else if (next == 'u' && i + 4 < line.Length
                && ushort.TryParse(line.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
            {
                sb.Append((char)code);
                i += 4;
            }
            else
            {
                at = i;
                return false;
            }
        }
        at = i;
        if (stop is not null && i >= line.Length)
        {
            return false;
        }
        result = sb.ToString();
        return true;
    }
}
