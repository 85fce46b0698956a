using System.Buffers.Binary;
using Resonanz.Core.Logging;

namespace Resonanz.Core.Sensors;

/// <summary>
/// Parser of the twelve-byte biofeedback sensor packets. Multi-byte fields are little-endian:
/// <code>
/// 0     55        first sync byte
/// 1     AA        second sync byte
/// 2..5  ADC       20 bits count; bit 19 (bit 3 of byte 4) is the sign and, when set, forces bits
///                 20..31 to 1; irAdc is this value negated
/// 6     spO2Saturation (unused)
/// 7     spO2Status     bits 2..0 must be 0
/// 8     battery        (unused)
/// 9..10 rrInterval     unsigned, unit 2 ms
/// 11    sampleIdx      rolling packet index 0..255
/// </code>
/// The heart rate comes from the device: a packet whose RR field differs from the previous one's
/// starts a new heartbeat. The index counts lost packets and drops late ones.
/// </summary>
public sealed class Quellwave_12Bytes : ProtocolBase
{
    /// <summary>Packet length in bytes.</summary>
    public const int PacketLength = 12;

    /// <summary>First sync byte.</summary>
    public const byte Sync1 = 0x55;

    /// <summary>Second sync byte.</summary>
    public const byte Sync2 = 0xAA;

    /// <summary>RR field units per second (the unit is 2 ms).</summary>
    public const float RRUnitsPerSecond = 500;

    /// <summary>Index distances (last − this) up to this many mean a late packet; larger ones a wrap past 255.</summary>
    public const int OutOfOrderWindow = 128;

    /// <summary>
    /// Late packets in a row after which the last index is taken to be wrong (a damaged packet set
    /// it) and the stream is followed again from the packet at hand.
    /// </summary>
    public const int MaxLateInARow = 3;

    private int lateInARow;

    /// <summary>The decoded payload of one packet.</summary>
    public struct DataFormat
    {
        /// <summary>Smallest in-range ADC value.</summary>
        public const int MinAdc = -524288;

        /// <summary>Largest in-range ADC value.</summary>
        public const int MaxAdc = 524287;

        /// <summary>Pulse-wave ADC value with its sign reversed.</summary>
        public int irAdc;

        /// <summary>Saturation byte (unused).</summary>
        public byte spO2Saturation;

        /// <summary>Status byte; bits 2..0 must be 0.</summary>
        public byte spO2Status;

        /// <summary>Battery byte (unused).</summary>
        public byte battery;

        /// <summary>Rolling packet index.</summary>
        public byte sampleIdx;

        /// <summary>RR interval, unit 2 ms.</summary>
        public ushort rrInterval;

        /// <summary>Status bits 2..0 clear and <see cref="irAdc"/> within the 20-bit range.</summary>
        public readonly bool IsValid() => (spO2Status & 0x07) == 0 && irAdc >= MinAdc && irAdc <= MaxAdc;

        /// <summary>Decodes the ten bytes that follow the two sync bytes.</summary>
        public static DataFormat Decode(ReadOnlySpan<byte> payload)
        {
            uint raw = BinaryPrimitives.ReadUInt32LittleEndian(payload);
            if ((raw & 0x0008_0000) != 0)
            {
                raw |= 0xFFF0_0000;
            }
            return new DataFormat
            {
                // int.MinValue stays itself when negated and then fails the range test.
                irAdc = unchecked(-(int)raw),
                spO2Saturation = payload[4],
                spO2Status = payload[5],
                battery = payload[6],
                rrInterval = BinaryPrimitives.ReadUInt16LittleEndian(payload[7..]),
                sampleIdx = payload[9],
            };
        }
    }

    /// <summary>RR field of the last delivered valid packet, device units.</summary>
    public int lastRRInterval;

    /// <summary>Index of the last packet taken in order.</summary>
    public byte lastSampleIdx;

    /// <inheritdoc />
    public override void ParseData(ReadOnlySpan<byte> inputData, Action<OximeterSample> callback)
    {
        rawData.Enqueue(inputData);
        Span<byte> payload = stackalloc byte[PacketLength - 2];

        while (rawData.Count >= PacketLength)
        {
            if (rawData.Dequeue() != Sync1)
            {
                continue;
            }
            // Only an AA completes the pair. Anything else stays in the queue as the next start
            // candidate, so a doubled 55 does not cost the packet behind it.
            if (rawData.Peek(0) != Sync2)
            {
                continue;
            }
            rawData.Skip(1);
            rawData.AsSpan()[..payload.Length].CopyTo(payload);
            rawData.Skip(payload.Length);

            var packet = DataFormat.Decode(payload);
            var sample = new OximeterSample();
            if (packet.IsValid())
            {
                // Judge the order first: a late packet is dropped without touching the RR state,
                // or its older interval would fake a heartbeat on the next packet.
                if (!CalculateSkippedSamples(packet.sampleIdx, out int skipped))
                {
                    continue;
                }
                int rr = packet.rrInterval;
                sample.isValid = true;
                sample.bloodVolumePulse = packet.irAdc;
                sample.rrInterval = rr / RRUnitsPerSecond;
                sample.heartRate = 30000f / rr;
                sample.isNewHeartBeat = rr != lastRRInterval;
                sample.skippedSamples = skipped;
                lastRRInterval = rr;
            }
            callback(sample);
        }
    }

    /// <summary>Forgets the last RR field and index, so the next packet's index counts from 0.</summary>
    public override void Reset()
    {
        lastRRInterval = 0;
        lastSampleIdx = 0;
        lateInARow = 0;
    }

    /// <summary>
    /// Packets lost in front of index <paramref name="thisIdx"/>, or −1 for a repeated index.
    /// Returns false for a late packet, which must be dropped.
    /// </summary>
    private bool CalculateSkippedSamples(byte thisIdx, out int skipped)
    {
        int last = lastSampleIdx;
        int current = thisIdx;
        if (last < current)
        {
            skipped = current - last - 1;
        }
        else if (last == current)
        {
            Log.Write(" *** Quellwave: Two equal sample indexes in sequence!");
            skipped = -1;
            return true;
        }
        else if (last - current > OutOfOrderWindow)
        {
            // Wrapped past 255: the indexes after last up to 255 and from 0 before this one are lost.
            skipped = current + 256 - last - 1;
        }
        else if (++lateInARow <= MaxLateInARow)
        {
            Log.Write(" *** Quellwave: Dropping out of order package!");
            skipped = 0;
            return false;
        }
        else
        {
            // Packets keep coming "late": it is the last index that was wrong (a damaged packet
            // that passed the checks), not the stream. Follow the stream from here.
            skipped = 0;
        }
        lateInARow = 0;
        lastSampleIdx = thisIdx;
        return true;
    }
}
