using System.Buffers.Binary;

namespace Resonanz.Core.Sensors;

/// <summary>
/// The RR intervals of one heart-rate measurement, read in place from the value's bytes (uint16
/// little-endian each, 1/1024 s). Enumerating gives the plausible ones in the order sent and skips
/// the others (0, or above 3 s); nothing is copied.
/// </summary>
public readonly ref struct RRIntervalList
{
    private readonly ReadOnlySpan<byte> raw;

    /// <summary>Intervals over <paramref name="littleEndianPairs"/>; a trailing odd byte is not read.</summary>
    public RRIntervalList(ReadOnlySpan<byte> littleEndianPairs)
    {
        raw = littleEndianPairs[..(littleEndianPairs.Length & ~1)];
        int plausible = 0;
        for (int i = 0; i < raw.Length; i += 2)
        {
            if (new RRInterval(BinaryPrimitives.ReadUInt16LittleEndian(raw[i..])).IsPlausible)
            {
                plausible++;
            }
        }
        Count = plausible;
    }

    /// <summary>The plausible intervals.</summary>
    public int Count { get; }

    /// <summary>Every interval sent, plausible or not.</summary>
    public int SentCount => raw.Length / 2;

    /// <summary>The intervals sent and refused (0, or above 3 s).</summary>
    public int RefusedCount => SentCount - Count;

    /// <summary>The plausible intervals, in order.</summary>
    public Enumerator GetEnumerator() => new(raw);

    /// <summary>Walks the plausible intervals.</summary>
    public ref struct Enumerator
    {
        private readonly ReadOnlySpan<byte> raw;
        private int next;

        internal Enumerator(ReadOnlySpan<byte> raw)
        {
            this.raw = raw;
            next = 0;
            Current = default;
        }

        /// <summary>The interval at the enumerator's position.</summary>
        public RRInterval Current { get; private set; }

        /// <summary>Moves to the next plausible interval.</summary>
        public bool MoveNext()
        {
            while (next < raw.Length)
            {
                var rr = new RRInterval(BinaryPrimitives.ReadUInt16LittleEndian(raw[next..]));
                next += 2;
                if (rr.IsPlausible)
                {
                    Current = rr;
                    return true;
                }
            }
            return false;
        }
    }
}
