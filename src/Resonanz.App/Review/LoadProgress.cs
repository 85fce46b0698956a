namespace Resonanz.App.Review;

/// <summary>
/// How far a recording load has read: written by the loading thread, read by the main thread to
/// show the percentage. Plain counters; a torn read only shows a slightly old figure.
/// </summary>
public sealed class LoadProgress
{
    private long total;
    private long done;

    /// <summary>Bytes to read, when known (0 otherwise).</summary>
    public long Total
    {
        get => Interlocked.Read(ref total);
        set => Interlocked.Exchange(ref total, value);
    }

    /// <summary>Bytes read so far.</summary>
    public long Done => Interlocked.Read(ref done);

    /// <summary>Counts <paramref name="bytes"/> more as read.</summary>
    public void Add(long bytes) => Interlocked.Add(ref done, bytes);

    /// <summary>Whole percent read, 0..100; 0 while the size is unknown.</summary>
    public int Percent
    {
        get
        {
            long t = Total;
            return t <= 0 ? 0 : (int)Math.Clamp(Done * 100 / t, 0, 100);
        }
    }
}
