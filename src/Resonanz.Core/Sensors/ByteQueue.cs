using System.Runtime.CompilerServices;

namespace Resonanz.Core.Sensors;

/// <summary>
/// First-in first-out byte queue for the parsers. Bytes live contiguously in one array between
/// <c>head</c> and <c>head + count</c>; a delivery is appended with one block copy, and frames are
/// cut by index, so parsing a frame costs no per-byte bookkeeping beyond an index step.
/// Leftovers between deliveries are a few bytes, so moving them to the front on append is cheap.
/// </summary>
public sealed class ByteQueue
{
    private byte[] buffer;
    private int head;
    private int count;

    /// <summary>Creates an empty queue with room for <paramref name="capacity"/> bytes; it grows as needed.</summary>
    public ByteQueue(int capacity) => buffer = new byte[Math.Max(capacity, 16)];

    /// <summary>Bytes waiting in the queue.</summary>
    public int Count => count;

    /// <summary>Appends all bytes of <paramref name="data"/> at the end.</summary>
    public void Enqueue(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return;
        }
        if (head + count + data.Length > buffer.Length)
        {
            if (count + data.Length > buffer.Length)
            {
                long wanted = Math.Max((long)buffer.Length * 2, (long)count + data.Length);
                var bigger = new byte[(int)Math.Min(wanted, Array.MaxLength)];
                buffer.AsSpan(head, count).CopyTo(bigger);
                buffer = bigger;
            }
            else
            {
                buffer.AsSpan(head, count).CopyTo(buffer);
            }
            head = 0;
        }
        data.CopyTo(buffer.AsSpan(head + count));
        count += data.Length;
    }

    /// <summary>The byte <paramref name="offset"/> places from the front, without taking it. The caller checks <see cref="Count"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte Peek(int offset) => buffer[head + offset];

    /// <summary>Takes the front byte. The caller checks <see cref="Count"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte Dequeue()
    {
        byte b = buffer[head];
        Skip(1);
        return b;
    }

    /// <summary>Drops <paramref name="n"/> bytes from the front (at most <see cref="Count"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Skip(int n)
    {
        if (n >= count)
        {
            head = 0;
            count = 0;
            return;
        }
        head += n;
        count -= n;
    }

    /// <summary>The waiting bytes, front first; valid until the next change of the queue.</summary>
    public ReadOnlySpan<byte> AsSpan() => buffer.AsSpan(head, count);

    /// <summary>Drops every waiting byte.</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
    }
}
