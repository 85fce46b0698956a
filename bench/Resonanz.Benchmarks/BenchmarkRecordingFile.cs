extern alias fixture;

using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Resonanz.Core.Recording;
using Resonanz.Core.Sensors;
using Reference = fixture::OximeterSample;

namespace Resonanz.Benchmarks;

/// <summary>
/// A one-hour session's raw recording (216 000 samples at 60 Hz, list capacity 262 144): our writer
/// against the standard serialiser, our reader against the independent decoder mapping to samples
/// (ours is each group's baseline, so a peer's Ratio is how many times our time it takes). Each group also has its
/// floors: copying the finished file's bytes into the stream and reading every sample once (no writer
/// can do less than either), and allocating
/// the list of empty samples (no reader that returns the samples can do less).
/// Goals: writer at least 150x the serialiser with nothing allocated beyond its buffer; reader at
/// least 100x the decoder, allocating at most 1.1x the samples' own size.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BenchmarkRecordingFile
{
    private const int SampleCount = 216_000;

    private List<OximeterSample> samples = [];
    private List<Reference> twins = [];
    private byte[] file = [];
    private MemoryStream output = new();

    [GlobalSetup]
    public void Setup()
    {
        var start = new DateTime(2024, 1, 31, 14, 0, 0, DateTimeKind.Local);
        // The benchmark's generated host may not carry the project's switch; set it before first use.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        // Grown by appending, as the processor's list is: capacity 262 144.
        samples = [];
        twins = [];
        for (var i = 0; i < SampleCount; i++)
        {
            var beat = i % 60 == 0;
            var s = new OximeterSample
            {
                timestamp = start.AddTicks(i * 166_667L),
                isValid = true,
                isNewHeartBeat = beat,
                bloodVolumePulse = i * 37 % 128,
                amplitudeDelta = 40 + (i % 7),
                rrInterval = beat ? 1.0f : float.NaN,
                heartRate = beat ? 60f : float.NaN,
                ballScale = 1.5f + (i % 100 * 0.01f),
                akt_sin = (i % 201) - 100,
                coh_pf = i % 101,
                coh_pa = i * 7 % 101,
                coh_gold = i * 3 % 101,
            };
            samples.Add(s);
            twins.Add(new Reference
            {
                timestamp = s.timestamp,
                isValid = s.isValid,
                isNewHeartBeat = s.isNewHeartBeat,
                bloodVolumePulse = s.bloodVolumePulse,
                amplitudeDelta = s.amplitudeDelta,
                rrInterval = s.rrInterval,
                heartRate = s.heartRate,
                ballScale = s.ballScale,
                akt_sin = s.akt_sin,
                coh_pf = s.coh_pf,
                coh_pa = s.coh_pa,
                coh_gold = s.coh_gold,
            });
        }
        var stream = new MemoryStream();
        RecordingWriter.Write(stream, samples);
        file = stream.ToArray();
        output = new MemoryStream(file.Length + 1024);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public long WriteOurs()
    {
        output.Position = 0;
        RecordingWriter.Write(output, samples);
        return output.Position;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public long WriteBinaryFormatter()
    {
        output.Position = 0;
        new BinaryFormatter().Serialize(output, twins);
        return output.Position;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public long WriteFloorCopyTheFile()
    {
        output.Position = 0;
        output.Write(file);
        return output.Position;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public long WriteFloorReadTheSamples()
    {
        // Every sample's time stamp and its last value: each of the samples' cache lines is read
        // once, as any writer must.
        long sum = 0;
        foreach (var s in samples)
        {
            sum += s.timestamp.Ticks + s.bloodVolumePulse + s.coh_gold;
        }
        return sum;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public int ReadOurs() => RecordingReader.Read(new MemoryStream(file, writable: false)).Count;

    [Benchmark, BenchmarkCategory("Read")]
    public int ReadFloorAllocateTheSamples()
    {
        var list = new List<OximeterSample>(SampleCount);
        for (var i = 0; i < SampleCount; i++)
        {
            list.Add(new OximeterSample());
        }
        return list.Count;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public int ReadNrbfDecoder()
    {
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(file, writable: false));
        var size = root.GetInt32("_size");
        var items = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("_items")!).GetArray();
        var list = new List<OximeterSample>(size);
        for (var i = 0; i < size; i++)
        {
            var r = (ClassRecord)items[i]!;
            list.Add(new OximeterSample
            {
                timestamp = r.GetDateTime("timestamp"),
                isValid = r.GetBoolean("isValid"),
                isNewHeartBeat = r.GetBoolean("isNewHeartBeat"),
                bloodVolumePulse = r.GetInt32("bloodVolumePulse"),
                bloodVolumeAmplitude = r.GetInt32("bloodVolumeAmplitude"),
                amplitudeDelta = r.GetInt32("amplitudeDelta"),
                skippedSamples = r.GetInt32("skippedSamples"),
                rrInterval = r.GetSingle("rrInterval"),
                heartRate = r.GetSingle("heartRate"),
                ballScale = r.GetSingle("ballScale"),
                akt_sin = r.GetInt32("akt_sin"),
                coherence = r.GetInt32("coherence"),
                coherence_Gold = r.GetInt32("coherence_Gold"),
                ownCoherence = r.GetInt32("ownCoherence"),
                ownCoherence_Gold = r.GetInt32("ownCoherence_Gold"),
                coh_pf = r.GetInt32("coh_pf"),
                coh_pa = r.GetInt32("coh_pa"),
                coh = r.GetInt32("coh"),
                coh_gold = r.GetInt32("coh_gold"),
            });
        }
        return list.Count;
    }
}
