using Resonanz.Core.Logging;

namespace Resonanz.Devices.Serial;

/// <summary>What a connection tells the main thread besides bytes.</summary>
internal enum LinkNotice
{
    /// <summary>A run of received bytes; <see cref="InboxItem.ByteCount"/> says how many.</summary>
    Data,
    Opened,
    OpenError,
    PermissionError,

    /// <summary>The line went away by itself and has been closed.</summary>
    Lost,
}

/// <summary>One entry of the inbox, in arrival order; the bytes of data entries follow each other in the byte buffer.</summary>
internal readonly record struct InboxItem(LinkNotice Notice, object Session, int ByteCount);

/// <summary>
/// The hand-over from the threads of a link (open attempts, the reader) to the main thread. Writers
/// append under the lock; <see cref="TakeInto"/> moves everything out under the same lock, into
/// buffers the main thread reuses, so a steady stream costs two block copies per chunk and no
/// allocation. Only the session set by <see cref="Accept"/> may append bytes; notices of any session
/// are kept and judged by the main thread.
/// </summary>
internal sealed class LinkInbox
{
    /// <summary>
    /// Bytes the inbox keeps for a main thread that does not take them (at 60 five-byte frames a
    /// second an hour is about 1 MB). Beyond it new bytes are dropped, with one log line per episode.
    /// </summary>
    public const int MaxQueuedBytes = 1 << 20;

    private readonly Lock gate = new();
    private byte[] bytes = new byte[4096];
    private int count;
    private List<InboxItem> items = new(8);
    private object? accepting;
    private bool overflowLogged;

    /// <summary>Bytes waiting to be taken.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return count;
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="session"/> (or none) the only one whose bytes are kept and drops the bytes
    /// waiting now. Notices stay.
    /// </summary>
    public void Accept(object? session)
    {
        lock (gate)
        {
            accepting = session;
            count = 0;
            items.RemoveAll(static i => i.Notice == LinkNotice.Data);
        }
    }

    /// <summary>Appends received bytes; false when <paramref name="session"/> is no longer accepted (its reader should stop).</summary>
    public bool Append(object session, ReadOnlySpan<byte> data)
    {
        bool overflowed = false;
        lock (gate)
        {
            if (!ReferenceEquals(session, accepting))
            {
                return false;
            }
            int take = Math.Min(data.Length, MaxQueuedBytes - count);
            if (take < data.Length && !overflowLogged)
            {
                overflowLogged = overflowed = true;
            }
            if (take > 0)
            {
                if (count + take > bytes.Length)
                {
                    Array.Resize(ref bytes, Math.Min(Math.Max(bytes.Length * 2, count + take), MaxQueuedBytes));
                }
                data[..take].CopyTo(bytes.AsSpan(count));
                count += take;
                if (items.Count > 0 && items[^1] is { Notice: LinkNotice.Data } last)
                {
                    items[^1] = last with { ByteCount = last.ByteCount + take };
                }
                else
                {
                    items.Add(new InboxItem(LinkNotice.Data, session, take));
                }
            }
        }
        if (overflowed)
        {
            Log.Write($"Serial link: more than {MaxQueuedBytes} bytes waiting to be polled; newer bytes dropped");
        }
        return true;
    }

    /// <summary>Queues a notice behind everything that arrived before it.</summary>
    public void Post(object session, LinkNotice notice)
    {
        lock (gate)
        {
            items.Add(new InboxItem(notice, session, 0));
        }
    }

    /// <summary>
    /// Moves the waiting bytes to <paramref name="buffer"/> at <paramref name="end"/> (growing or
    /// compacting the buffer's live range from <paramref name="start"/> as needed) and swaps the waiting
    /// items with <paramref name="batch"/>, which must be empty.
    /// </summary>
    public void TakeInto(ref byte[] buffer, ref int start, ref int end, ref List<InboxItem> batch)
    {
        lock (gate)
        {
            if (end + count > buffer.Length)
            {
                int live = end - start;
                if (live + count > buffer.Length)
                {
                    var bigger = new byte[Math.Max(buffer.Length * 2, live + count)];
                    buffer.AsSpan(start, live).CopyTo(bigger);
                    buffer = bigger;
                }
                else
                {
                    buffer.AsSpan(start, live).CopyTo(buffer);
                }
                start = 0;
                end = live;
            }
            bytes.AsSpan(0, count).CopyTo(buffer.AsSpan(end));
            end += count;
            count = 0;
            overflowLogged = false;
            (items, batch) = (batch, items);
        }
    }
}
