using System.Formats.Nrbf;
using Resonanz.Core.Recording;
using Resonanz.Core.Sensors;

namespace Resonanz.Core.Tests.Recording;

public class RecordingWriterTests
{
    private static byte[] Write(List<OximeterSample> samples)
    {
        var stream = new MemoryStream();
        RecordingWriter.Write(stream, samples);
        return stream.ToArray();
    }

    // Unused slots cover every null record: none, one (10), a short run (13) up to 255, a long run (14).
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 4)]
    [InlineData(1, 1)]
    [InlineData(3, 4)]
    [InlineData(3, 5)]
    [InlineData(3, 258)]
    [InlineData(3, 259)]
    [InlineData(40, 2000)]
    public void Output_IsByteForByteWhatTheStandardSerialiserWrites(int count, int capacity)
    {
        var samples = RecordingSamples.Make(count, capacity);
        Assert.Equal(Convert.ToHexString(RecordingSamples.WriteWithStandardSerialiser(samples)),
            Convert.ToHexString(Write(samples)));
    }

    // The sixteen four-byte members go as one block where the runtime lays them out in stored order
    // (it does here), and one by one otherwise: both give the standard serialiser's bytes.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BlockAndMemberByMemberValues_GiveTheSameBytes(bool block)
    {
        Assert.True(SampleBlock.IsContiguous);
        var samples = RecordingSamples.Make(300, 512);
        var stream = new MemoryStream();
        RecordingWriter.Write(stream, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(samples), samples.Capacity, samples.Count, block);
        Assert.Equal(Convert.ToHexString(RecordingSamples.WriteWithStandardSerialiser(samples)), Convert.ToHexString(stream.ToArray()));
        RecordingSamples.AssertSame(samples, RecordingReader.Read(new MemoryStream(stream.ToArray()), block));
    }

    [Fact]
    public void Output_DecodesFieldByFieldWithAnIndependentReader()
    {
        var samples = RecordingSamples.Make(300, 512);
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(Write(samples)));

        Assert.Equal(NrbfBuilder.ListClass, root.TypeName.FullName);
        Assert.Equal(300, root.GetInt32("_size"));
        var items = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(512, items.Length);
        Assert.All(items[300..], Assert.Null);
        for (var i = 0; i < samples.Count; i++)
        {
            var r = (ClassRecord)items[i]!;
            var s = samples[i];
            Assert.Equal("OximeterSample", r.TypeName.FullName);
            Assert.Equal(NrbfBuilder.Library, r.TypeName.AssemblyName!.FullName);
            Assert.Equal(s.timestamp, r.GetDateTime("timestamp"));
            Assert.Equal(s.timestamp.Kind, r.GetDateTime("timestamp").Kind);
            Assert.Equal(s.isValid, r.GetBoolean("isValid"));
            Assert.Equal(s.isNewHeartBeat, r.GetBoolean("isNewHeartBeat"));
            Assert.Equal(s.bloodVolumePulse, r.GetInt32("bloodVolumePulse"));
            Assert.Equal(s.bloodVolumeAmplitude, r.GetInt32("bloodVolumeAmplitude"));
            Assert.Equal(s.amplitudeDelta, r.GetInt32("amplitudeDelta"));
            Assert.Equal(s.skippedSamples, r.GetInt32("skippedSamples"));
            Assert.Equal(BitConverter.SingleToInt32Bits(s.rrInterval), BitConverter.SingleToInt32Bits(r.GetSingle("rrInterval")));
            Assert.Equal(BitConverter.SingleToInt32Bits(s.heartRate), BitConverter.SingleToInt32Bits(r.GetSingle("heartRate")));
            Assert.Equal(s.ballScale, r.GetSingle("ballScale"));
            Assert.Equal(s.akt_sin, r.GetInt32("akt_sin"));
            Assert.Equal(s.coherence, r.GetInt32("coherence"));
            Assert.Equal(s.coherence_Gold, r.GetInt32("coherence_Gold"));
            Assert.Equal(s.ownCoherence, r.GetInt32("ownCoherence"));
            Assert.Equal(s.ownCoherence_Gold, r.GetInt32("ownCoherence_Gold"));
            Assert.Equal(s.coh_pf, r.GetInt32("coh_pf"));
            Assert.Equal(s.coh_pa, r.GetInt32("coh_pa"));
            Assert.Equal(s.coh, r.GetInt32("coh"));
            Assert.Equal(s.coh_gold, r.GetInt32("coh_gold"));
        }
    }

    [Fact]
    public void NaNAndLocalTime_HaveTheirStoredBytes()
    {
        var s = new OximeterSample { timestamp = new DateTime(2024, 1, 31, 14, 25, 30, DateTimeKind.Local) };
        var bytes = Write([s]);
        var values = bytes.AsSpan(bytes.Length - 1 - 74, 74);

        Assert.Equal(2, values[7] >> 6); // kind "local" in the top two bits
        Assert.Equal(s.timestamp.Ticks, BitConverter.ToInt64(values) & 0x3FFF_FFFF_FFFF_FFFF);
        Assert.Equal("0000C0FF0000C0FF", Convert.ToHexString(values.Slice(26, 8))); // rrInterval, heartRate
    }

    [Fact]
    public void NullSample_IsRefusedBeforeAnythingIsWritten()
    {
        var stream = new MemoryStream();
        Assert.Throws<ArgumentException>(() => RecordingWriter.Write(stream, [new OximeterSample(), null!]));
        Assert.Equal(0, stream.Length);
    }
}
