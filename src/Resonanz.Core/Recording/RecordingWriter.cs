using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Recording;

/// <summary>
/// Writes a sample list as a raw recording (.bb1) in the layout the standard serialiser produces:
/// header, library, list, array of member references and null runs, then the samples (the first
/// with its class description, every further one referring to it), end. See <see cref="RecordingLayout"/>.
/// </summary>
public static class RecordingWriter
{
    // Object ids in the order the standard serialiser hands them out.
    private const int ListId = 1;
    private const int LibraryId = 2;
    private const int ArrayId = 3;
    private const int FirstSampleId = 4;

    private const int BufferSize = 64 * 1024;

    /// <summary>
    /// Writes <paramref name="samples"/> to <paramref name="stream"/>: the array length is the list's
    /// capacity, entries past its count are null. Null samples are refused (ArgumentException).
    /// </summary>
    public static void Write(Stream stream, List<OximeterSample> samples)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(samples);
        // An append-only list changes once per added sample, so its change counter equals its count.
        Write(stream, CollectionsMarshal.AsSpan(samples), samples.Capacity, samples.Count);
    }

    internal static void Write(Stream stream, ReadOnlySpan<OximeterSample> samples, int arrayLength, int version)
    {
        if (arrayLength < samples.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(arrayLength), "The array must hold every sample.");
        }
        foreach (var s in samples)
        {
            if (s is null)
            {
                throw new ArgumentException("A recording cannot hold a null sample.", nameof(samples));
            }
        }

        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            var w = new Sink(stream, buffer);
            WritePrologue(ref w, samples.Length, arrayLength, version);

            for (var i = 0; i < samples.Length; i++)
            {
                var d = w.Take(5);
                d[0] = RecordingLayout.MemberReference;
                BinaryPrimitives.WriteInt32LittleEndian(d[1..], FirstSampleId + i);
            }
            WriteNullRun(ref w, arrayLength - samples.Length);

            if (samples.Length > 0)
            {
                var description = RecordingLayout.SampleDescription;
                var d = w.Take(1 + 4 + description.Length + 4 + RecordingLayout.SampleValueBytes);
                d[0] = RecordingLayout.ClassWithMembersAndTypes;
                BinaryPrimitives.WriteInt32LittleEndian(d[1..], FirstSampleId);
                description.CopyTo(d[5..]);
                var at = 5 + description.Length;
                BinaryPrimitives.WriteInt32LittleEndian(d[at..], LibraryId);
                WriteValues(d[(at + 4)..], samples[0]);
            }
            for (var i = 1; i < samples.Length; i++)
            {
                var d = w.Take(RecordingLayout.MinSampleRecordBytes);
                d[0] = RecordingLayout.ClassWithId;
                BinaryPrimitives.WriteInt32LittleEndian(d[1..], FirstSampleId + i);
                BinaryPrimitives.WriteInt32LittleEndian(d[5..], FirstSampleId);
                WriteValues(d[9..], samples[i]);
            }

            w.Take(1)[0] = RecordingLayout.MessageEnd;
            w.Flush();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void WritePrologue(ref Sink w, int size, int arrayLength, int version)
    {
        var d = w.Take(17);
        d[0] = RecordingLayout.SerializedStreamHeader;
        BinaryPrimitives.WriteInt32LittleEndian(d[1..], ListId);
        BinaryPrimitives.WriteInt32LittleEndian(d[5..], -1);
        BinaryPrimitives.WriteInt32LittleEndian(d[9..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(d[13..], 0);

        w.Record(RecordingLayout.BinaryLibrary, LibraryId);
        RecordingLayout.LibraryNameBytes.CopyTo(w.Take(RecordingLayout.LibraryNameBytes.Length));

        w.Record(RecordingLayout.SystemClassWithMembersAndTypes, ListId);
        RecordingLayout.ListDescription.CopyTo(w.Take(RecordingLayout.ListDescription.Length));
        d = w.Take(4 + 2 + 5 + 8);
        BinaryPrimitives.WriteInt32LittleEndian(d, LibraryId);
        d[4] = RecordingLayout.PrimitiveInt32;
        d[5] = RecordingLayout.PrimitiveInt32;
        d[6] = RecordingLayout.MemberReference;
        BinaryPrimitives.WriteInt32LittleEndian(d[7..], ArrayId);
        BinaryPrimitives.WriteInt32LittleEndian(d[11..], size);
        BinaryPrimitives.WriteInt32LittleEndian(d[15..], version);

        w.Record(RecordingLayout.BinaryArray, ArrayId);
        RecordingLayout.ArrayShape.CopyTo(w.Take(RecordingLayout.ArrayShape.Length));
        BinaryPrimitives.WriteInt32LittleEndian(w.Take(4), arrayLength);
        RecordingLayout.ArrayElementType.CopyTo(w.Take(RecordingLayout.ArrayElementType.Length));
        BinaryPrimitives.WriteInt32LittleEndian(w.Take(4), LibraryId);
    }

    private static void WriteNullRun(ref Sink w, int count)
    {
        if (count == 1)
        {
            w.Take(1)[0] = RecordingLayout.ObjectNull;
        }
        else if (count is > 1 and < 256)
        {
            var d = w.Take(2);
            d[0] = RecordingLayout.ObjectNullMultiple256;
            d[1] = (byte)count;
        }
        else if (count >= 256)
        {
            w.Take(1)[0] = RecordingLayout.ObjectNullMultiple;
            BinaryPrimitives.WriteInt32LittleEndian(w.Take(4), count);
        }
    }

    /// <summary>The nineteen values of one sample, 74 bytes, in stored member order.</summary>
    private static void WriteValues(Span<byte> d, OximeterSample s)
    {
        var t = s.timestamp;
        var kind = t.Kind switch
        {
            DateTimeKind.Utc => 1UL,
            DateTimeKind.Local => 2UL,
            _ => 0UL,
        };
        BinaryPrimitives.WriteUInt64LittleEndian(d, (ulong)t.Ticks | (kind << 62));
        d[8] = s.isValid ? (byte)1 : (byte)0;
        d[9] = s.isNewHeartBeat ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(d[10..], s.bloodVolumePulse);
        BinaryPrimitives.WriteInt32LittleEndian(d[14..], s.bloodVolumeAmplitude);
        BinaryPrimitives.WriteInt32LittleEndian(d[18..], s.amplitudeDelta);
        BinaryPrimitives.WriteInt32LittleEndian(d[22..], s.skippedSamples);
        BinaryPrimitives.WriteSingleLittleEndian(d[26..], s.rrInterval);
        BinaryPrimitives.WriteSingleLittleEndian(d[30..], s.heartRate);
        BinaryPrimitives.WriteSingleLittleEndian(d[34..], s.ballScale);
        BinaryPrimitives.WriteInt32LittleEndian(d[38..], s.akt_sin);
        BinaryPrimitives.WriteInt32LittleEndian(d[42..], s.coherence);
        BinaryPrimitives.WriteInt32LittleEndian(d[46..], s.coherence_Gold);
        BinaryPrimitives.WriteInt32LittleEndian(d[50..], s.ownCoherence);
        BinaryPrimitives.WriteInt32LittleEndian(d[54..], s.ownCoherence_Gold);
        BinaryPrimitives.WriteInt32LittleEndian(d[58..], s.coh_pf);
        BinaryPrimitives.WriteInt32LittleEndian(d[62..], s.coh_pa);
        BinaryPrimitives.WriteInt32LittleEndian(d[66..], s.coh);
        BinaryPrimitives.WriteInt32LittleEndian(d[70..], s.coh_gold);
    }

    /// <summary>A byte buffer in front of the stream; hands out spans to fill, flushing when full.</summary>
    private ref struct Sink(Stream stream, byte[] buffer)
    {
        private int used;

        /// <summary>The next <paramref name="n"/> bytes of the output (n at most the buffer size).</summary>
        public Span<byte> Take(int n)
        {
            if (used + n > buffer.Length)
            {
                Flush();
            }
            var span = buffer.AsSpan(used, n);
            used += n;
            return span;
        }

        /// <summary>A record type byte followed by its Int32 object or library id.</summary>
        public void Record(byte type, int id)
        {
            var d = Take(5);
            d[0] = type;
            BinaryPrimitives.WriteInt32LittleEndian(d[1..], id);
        }

        public void Flush()
        {
            stream.Write(buffer, 0, used);
            used = 0;
        }
    }
}
