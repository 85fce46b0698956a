namespace Resonanz.Core.Recording;

/// <summary>
/// Replaces a file as a whole: the content goes to a temporary file beside it, is flushed to disk,
/// and is then renamed over the target, so a crash leaves either the old file or the new one.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Writes the file through <paramref name="write"/>; returns its length in bytes.</summary>
    internal static long Write(string path, Action<Stream> write)
    {
        // Same folder (so the rename stays on one file system); the ".tmp" ending keeps it out of
        // the "*.bb1"/"*.bb2"/"*.bb3" listings, and a crash leftover is simply reused next time.
        var temp = path + ".tmp";
        try
        {
            long length;
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                write(file);
                file.Flush(flushToDisk: true);
                length = file.Length;
            }
            File.Move(temp, path, overwrite: true);
            return length;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (IOException)
        {
            // The original failure is the one worth reporting.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
