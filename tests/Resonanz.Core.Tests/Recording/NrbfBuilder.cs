/*
 * Writes the .NET binary serialisation format by hand for a List of OximeterSample, one record per
 * call. Calls are chained and go straight into one memory stream, so their order is the file's
 * order: header, library, list, array, the array's entries, any samples referred to, then the end
 * record. Nothing is checked, neither ids nor counts nor order, which lets a test write broken
 * streams on purpose. ToArray returns what has been written so far, with or without an end record.
 */
using System.Text;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Tests.Recording;

/// <summary>
/// Builds binary serialisation streams record by record, so a test can lay out the variations a
/// writer may choose (inline samples, other ids, other null runs) and the faults a reader must refuse.
/// </summary>
internal sealed class NrbfBuilder
{
    /// <summary>
    /// The reader compares the whole name: the same library with another version is refused. It is
    /// also part of the list's class name below.
    /// </summary>
    internal const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    internal const string ListClass = "System.Collections.Generic.List`1[[OximeterSample, " + Library + "]]";

    /// <summary>
    /// Names and type codes in the order in which Values writes the data: 13 is a DateTime, 1 a
    /// Boolean, 8 an Int32 and 11 a Single. The values take 8 + 2 + 16 * 4 = 74 bytes, a size the
    /// reader tests count on to find a field.
    /// </summary>
    internal static readonly (string Name, byte Type)[] SampleMembers =
    [
        ("timestamp", 13), ("isValid", 1), ("isNewHeartBeat", 1), ("bloodVolumePulse", 8),
        ("bloodVolumeAmplitude", 8), ("amplitudeDelta", 8), ("skippedSamples", 8), ("rrInterval", 11),
        ("heartRate", 11), ("ballScale", 11), ("akt_sin", 8), ("coherence", 8), ("coherence_Gold", 8),
        ("ownCoherence", 8), ("ownCoherence_Gold", 8), ("coh_pf", 8), ("coh_pa", 8), ("coh", 8), ("coh_gold", 8),
    ];

    private readonly MemoryStream stream = new();
    private readonly BinaryWriter w;

    internal NrbfBuilder() => w = new BinaryWriter(stream, Encoding.UTF8);

    /// <summary>
    /// The root id must equal the id later given to the list for the stream to be valid.
    /// </summary>
    internal NrbfBuilder Header(int rootId = 1, int major = 1, int minor = 0)
    {
        w.Write((byte)0);
        w.Write(rootId);
        w.Write(-1);
        w.Write(major);
        w.Write(minor);
        return this;
    }

    internal NrbfBuilder LibraryRecord(int id, string name = Library)
    {
        w.Write((byte)12);
        w.Write(id);
        w.Write(name);
        return this;
    }

    internal NrbfBuilder List(int id, int libraryId, int arrayId, int size, int version = 0,
        string name = ListClass, string[]? members = null, byte sizeType = 8, string itemsClass = "OximeterSample[]")
    {
        w.Write((byte)4);
        w.Write(id);
        w.Write(name);
        // Only the names change with this argument; three type codes and three values follow in
        // any case.
        members ??= ["_items", "_size", "_version"];
        w.Write(members.Length);
        foreach (var m in members)
        {
            w.Write(m);
        }
        // Type codes of the three members: a class from a library, then two primitives. The
        // details follow in the same order: class name and library id, then a primitive type for
        // each of the other two.
        w.Write((byte)4);
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write(itemsClass);
        w.Write(libraryId);
        w.Write(sizeType);
        w.Write((byte)8);
        // Now the values: a reference to the array, which comes later as a record of its own, then
        // size and version. Size always takes four bytes, even when sizeType declares another
        // type.
        w.Write((byte)9);
        w.Write(arrayId);
        w.Write(size);
        w.Write(version);
        return this;
    }

    /// <summary>
    /// Writes the array's description only. The caller must follow it with entries and null runs
    /// that add up to the length.
    /// </summary>
    internal NrbfBuilder Array(int id, int length, int libraryId, byte arrayKind = 0, int rank = 1,
        string elementClass = "OximeterSample")
    {
        w.Write((byte)7);
        w.Write(id);
        w.Write(arrayKind);
        w.Write(rank);
        // One length for each dimension, so rank 2 repeats the same number.
        for (var r = 0; r < rank; r++)
        {
            w.Write(length);
        }
        w.Write((byte)4);
        w.Write(elementClass);
        w.Write(libraryId);
        return this;
    }

    internal NrbfBuilder Reference(int id)
    {
        w.Write((byte)9);
        w.Write(id);
        return this;
    }

    internal NrbfBuilder Null()
    {
        w.Write((byte)10);
        return this;
    }

    /// <summary>
    /// The short form of a null run, whose count is a single byte and so ends at 255; Nulls has a
    /// four-byte count.
    /// </summary>
    internal NrbfBuilder Nulls256(byte count)
    {
        w.Write((byte)13);
        w.Write(count);
        return this;
    }

    internal NrbfBuilder Nulls(int count)
    {
        w.Write((byte)14);
        w.Write(count);
        return this;
    }

    /// <summary>A sample with its class description (record 5); <paramref name="members"/> may be altered.</summary>
    internal NrbfBuilder SampleWithDescription(int id, int libraryId, OximeterSample s,
        (string Name, byte Type)[]? members = null, string name = "OximeterSample")
    {
        members ??= SampleMembers;
        w.Write((byte)5);
        w.Write(id);
        w.Write(name);
        w.Write(members.Length);
        foreach (var m in members)
        {
            w.Write(m.Name);
        }
        // Declares each member as a primitive; the next loop says which one.
        foreach (var _ in members)
        {
            w.Write((byte)0);
        }
        foreach (var m in members)
        {
            w.Write(m.Type);
        }
        w.Write(libraryId);
        // Always writes the full set of values, whatever members were declared, so altered members
        // make the description disagree with the data.
        return Values(s);
    }

    /// <summary>A sample referring to an earlier class description (record 1).</summary>
    internal NrbfBuilder SampleWithId(int id, int metadataId, OximeterSample s)
    {
        w.Write((byte)1);
        w.Write(id);
        // This is the id of the sample that carried the description, not an id of the description
        // itself.
        w.Write(metadataId);
        return Values(s);
    }

    internal NrbfBuilder Values(OximeterSample s)
    {
        // A DateTime is stored as 64 bits, with the ticks in the lower 62 and the kind in the top
        // two. A UTC time therefore has 1 shifted left by 62 added to its ticks.
        var kind = s.timestamp.Kind switch { DateTimeKind.Utc => 1UL, DateTimeKind.Local => 2UL, _ => 0UL };
        w.Write((ulong)s.timestamp.Ticks | (kind << 62));
        // From here on the order must stay that of SampleMembers, since the stream carries no
        // names next to the values.
        w.Write(s.isValid);
        w.Write(s.isNewHeartBeat);
        w.Write(s.bloodVolumePulse);
        w.Write(s.bloodVolumeAmplitude);
        w.Write(s.amplitudeDelta);
        w.Write(s.skippedSamples);
        w.Write(s.rrInterval);
        w.Write(s.heartRate);
        w.Write(s.ballScale);
        w.Write(s.akt_sin);
        w.Write(s.coherence);
        w.Write(s.coherence_Gold);
        w.Write(s.ownCoherence);
        w.Write(s.ownCoherence_Gold);
        w.Write(s.coh_pf);
        w.Write(s.coh_pa);
        w.Write(s.coh);
        w.Write(s.coh_gold);
        return this;
    }

    internal NrbfBuilder Raw(params byte[] bytes)
    {
        w.Write(bytes);
        return this;
    }

    internal NrbfBuilder End()
    {
        w.Write((byte)11);
        return this;
    }

    internal byte[] ToArray()
    {
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The samples stored inline in the array (no references): 5 for the first, 1 for the rest,
    /// with the given ids, then the null slots as one run.
    /// </summary>
    internal static byte[] Inline(IReadOnlyList<OximeterSample> samples, int length, int listId = 1, int libraryId = 2,
        int arrayId = 3, int firstSampleId = 4)
    {
        // The list id is also given to the header as root id, which keeps the stream valid when a
        // test picks other ids.
        var b = new NrbfBuilder().Header(listId).LibraryRecord(libraryId)
            .List(listId, libraryId, arrayId, samples.Count).Array(arrayId, length, libraryId);
        for (var i = 0; i < samples.Count; i++)
        {
            if (i == 0)
            {
                b.SampleWithDescription(firstSampleId, libraryId, samples[i]);
            }
            else
            {
                // Sample ids count up from firstSampleId, and all refer back to the first sample
                // for their description. With the defaults, three samples get 4, 5 and 6, clear of
                // the ids 1 to 3 in use.
                b.SampleWithId(firstSampleId + i, firstSampleId, samples[i]);
            }
        }
        var nulls = length - samples.Count;
        // Three samples in a length of 5 need a run of two nulls. A full array gets no run,
        // because the reader refuses a run of zero.
        if (nulls > 0)
        {
            b.Nulls(nulls);
        }
        return b.End().ToArray();
    }
}
