/*
 * Checks Crc32.Compute against published check values and against a slow bitwise version, both in
 * one go and continued from an earlier result.
 */
using System.Text;
using Resonanz.Core.Recording;

namespace Resonanz.Core.Tests.Recording;

public sealed class Crc32Tests
{
    // Bit by bit, straight from the polynomial: the reference the table-driven form must match.
    private static uint BitwiseCrc(ReadOnlySpan<byte> data, uint crc = 0)
    {
        // Inverting on entry undoes the inversion on return, so passing an earlier result
        // continues it, and 0 starts with all bits set.
        crc = ~crc;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                // Works from the lowest bit up, so the polynomial is in its bit-reversed form and
                // the register shifts right.
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void KnownCheckValues(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void EveryLengthAndSplitMatchesTheBitwiseCrc()
    {
        var rng = new Random(3);
        var data = new byte[100];
        rng.NextBytes(data);
        for (int length = 0; length <= data.Length; length++)
        {
            var part = data.AsSpan(0, length);
            Assert.Equal(BitwiseCrc(part), Crc32.Compute(part));
            // Continued over a split at every position of a short prefix and in the middle.
            foreach (int split in new[] { 0, 1, 3, 7, 8, 9, length / 2, length })
            {
                // Short lengths skip splits past their end: length 2 is tested at 0, 1 and 2 only.
                if (split <= length)
                {
                    Assert.Equal(BitwiseCrc(part), Crc32.Compute(part[split..], Crc32.Compute(part[..split])));
                }
            }
        }
    }
}
