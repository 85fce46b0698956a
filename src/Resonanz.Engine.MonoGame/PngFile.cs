using System.Buffers.Binary;
using System.IO.Compression;
using Resonanz.Core.Recording;

namespace Resonanz.Engine.MonoGame;

/// <summary>
/// Writes 8-bit RGB PNG files from RGBA pixels (alpha dropped: the screen shows none). Rows are
/// filtered with "up" and deflated at the fastest level: a 1280x720 frame takes a few milliseconds
/// instead of the ~150 ms of the framework's encoder, at about the same size for our pictures.
/// </summary>
internal static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Write(Stream output, ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels", nameof(rgba));
        }
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour, no alpha
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filters, no interlace
        WriteChunk(output, "IHDR"u8, header);

        int stride = width * 3;
        var compressed = new MemoryStream(stride * height / 4 + 1024);
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + stride];
            var previous = new byte[stride];
            var current = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                var source = rgba.Slice(y * width * 4, width * 4);
                for (int x = 0, s = 0; x < stride; x += 3, s += 4)
                {
                    current[x] = source[s];
                    current[x + 1] = source[s + 1];
                    current[x + 2] = source[s + 2];
                }
                row[0] = y == 0 ? (byte)0 : (byte)2; // none for the first row, then "up"
                for (int x = 0; x < stride; x++)
                {
                    row[1 + x] = (byte)(current[x] - previous[x]);
                }
                zlib.Write(row);
                (previous, current) = (current, previous);
            }
        }
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(data, Crc32.Compute(type)));
        output.Write(word);
    }
}
