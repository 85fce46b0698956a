using System.Text;


namespace Resonanz.Core.Recording;

/// <summary>
/// The constant parts of a raw recording (.bb1), a binary object-serialisation stream ([MS-NRBF])
/// of one List&lt;OximeterSample&gt;. All integers are little-endian; strings are UTF-8 with a
/// 7-bit-encoded length in front.
/// <code>
/// 00 rootId:i32 headerId:i32 major=1:i32 minor=0:i32            stream header
/// 0C libId:i32 "Assembly-CSharp, Version=0.0.0.0, ..."          library
/// 04 listId:i32 ListClassName 3:i32 "_items" "_size" "_version" list (system class, members + types)
///    04 00 00  "OximeterSample[]" libId:i32  08 08               member types: class, Int32, Int32
///    09 arrayId:i32  size:i32  version:i32                       values: reference to the array, ...
/// 07 arrayId:i32 00 1:i32 length:i32 04 "OximeterSample" libId   single-dimension array of class
///    elements: 09 id (reference) | 05/01 sample inline | 0A | 0D n:u8 | 0E n:i32 (null runs)
/// 05 id:i32 "OximeterSample" 19:i32 names... 00 x19 types... libId:i32 values(74)   first sample
/// 01 id:i32 metadataId:i32 values(74)                           every further sample
/// 0B                                                            end
/// </code>
/// </summary>
internal static class RecordingLayout
{
    internal const byte SerializedStreamHeader = 0;
    internal const byte ClassWithId = 1;
    internal const byte SystemClassWithMembersAndTypes = 4;
    internal const byte ClassWithMembersAndTypes = 5;
    internal const byte BinaryArray = 7;
    internal const byte MemberReference = 9;
    internal const byte ObjectNull = 10;
    internal const byte MessageEnd = 11;
    internal const byte BinaryLibrary = 12;
    internal const byte ObjectNullMultiple256 = 13;
    internal const byte ObjectNullMultiple = 14;

    internal const byte BinaryTypePrimitive = 0;
    internal const byte BinaryTypeClass = 4;
    internal const byte BinaryArraySingle = 0;

    internal const byte PrimitiveBoolean = 1;
    internal const byte PrimitiveInt32 = 8;
    internal const byte PrimitiveSingle = 11;
    internal const byte PrimitiveDateTime = 13;

    /// <summary>Bytes of one sample's nineteen values.</summary>
    internal const int SampleValueBytes = 74;

    /// <summary>The smallest record a sample can be: 01 id metadataId + values.</summary>
    internal const int MinSampleRecordBytes = 1 + 4 + 4 + SampleValueBytes;

    /// <summary>Top two bits of a DateTime value: 0 unspecified, 1 UTC, 2 local (3 local, DST-ambiguous).</summary>
    internal const ulong DateTimeTicksMask = 0x3FFF_FFFF_FFFF_FFFFUL;

    internal const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    internal const string ListClassName =
        "System.Collections.Generic.List`1[[OximeterSample, " + LibraryName + "]]";
    internal const string SampleClassName = "OximeterSample";
    internal const string SampleArrayClassName = "OximeterSample[]";

    internal static readonly string[] ListMemberNames = ["_items", "_size", "_version"];

    /// <summary>The nineteen sample members in stored order with their primitive types.</summary>
    internal static readonly (string Name, byte Type)[] SampleMembers =
    [
        ("timestamp", PrimitiveDateTime),
        ("isValid", PrimitiveBoolean),
        ("isNewHeartBeat", PrimitiveBoolean),
        ("bloodVolumePulse", PrimitiveInt32),
        ("bloodVolumeAmplitude", PrimitiveInt32),
        ("amplitudeDelta", PrimitiveInt32),
        ("skippedSamples", PrimitiveInt32),
        ("rrInterval", PrimitiveSingle),
        ("heartRate", PrimitiveSingle),
        ("ballScale", PrimitiveSingle),
        ("akt_sin", PrimitiveInt32),
        ("coherence", PrimitiveInt32),
        ("coherence_Gold", PrimitiveInt32),
        ("ownCoherence", PrimitiveInt32),
        ("ownCoherence_Gold", PrimitiveInt32),
        ("coh_pf", PrimitiveInt32),
        ("coh_pa", PrimitiveInt32),
        ("coh", PrimitiveInt32),
        ("coh_gold", PrimitiveInt32),
    ];

    /// <summary>The library name's UTF-8 bytes without length.</summary>
    internal static readonly byte[] LibraryNameUtf8 = Encoding.UTF8.GetBytes(LibraryName);

    /// <summary>Library record after its id: the length-prefixed library name.</summary>
    internal static readonly byte[] LibraryNameBytes = LengthPrefixed(LibraryName);

    /// <summary>List record between its object id and the library id of the _items member type.</summary>
    internal static readonly byte[] ListDescription = BuildListDescription();

    /// <summary>Array record between its object id's following array kind and the length: kind 00, rank 1.</summary>
    internal static readonly byte[] ArrayShape = [BinaryArraySingle, 1, 0, 0, 0];

    /// <summary>Array record after the length, up to the library id: element type class "OximeterSample".</summary>
    internal static readonly byte[] ArrayElementType = [BinaryTypeClass, .. LengthPrefixed(SampleClassName)];

    /// <summary>Sample class record between its object id and its library id: name, members, types.</summary>
    internal static readonly byte[] SampleDescription = BuildSampleDescription();

    private static byte[] BuildListDescription()
    {
        var b = new List<byte>();
        b.AddRange(LengthPrefixed(ListClassName));
        b.AddRange(Int32Le(ListMemberNames.Length));
        foreach (var n in ListMemberNames)
        {
            b.AddRange(LengthPrefixed(n));
        }
        b.Add(BinaryTypeClass);
        b.Add(BinaryTypePrimitive);
        b.Add(BinaryTypePrimitive);
        b.AddRange(LengthPrefixed(SampleArrayClassName));
        return [.. b];
    }

    private static byte[] BuildSampleDescription()
    {
        var b = new List<byte>();
        b.AddRange(LengthPrefixed(SampleClassName));
        b.AddRange(Int32Le(SampleMembers.Length));
        foreach (var (name, _) in SampleMembers)
        {
            b.AddRange(LengthPrefixed(name));
        }
        foreach (var _ in SampleMembers)
        {
            b.Add(BinaryTypePrimitive);
        }
        foreach (var (_, type) in SampleMembers)
        {
            b.Add(type);
        }
        return [.. b];
    }

    private static byte[] Int32Le(int v) => [(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)];

    /// <summary>UTF-8 bytes with the 7-bit-encoded length in front.</summary>
    internal static byte[] LengthPrefixed(string s)
    {
        var text = Encoding.UTF8.GetBytes(s);
        var b = new List<byte>(text.Length + 5);
        var n = (uint)text.Length;
        while (n >= 0x80)
        {
            b.Add((byte)(n | 0x80));
            n >>= 7;
        }
        b.Add((byte)n);
        b.AddRange(text);
        return [.. b];
    }
}
