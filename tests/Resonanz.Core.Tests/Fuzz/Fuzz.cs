namespace Resonanz.Core.Tests.Fuzz;

/// <summary>
/// How hard the fuzz tests push: a bounded number of rounds in CI, more on demand
/// (RESONANZ_FUZZ_ROUNDS=100000 dotnet test --filter Fuzz). Every round is seeded, so a failure
/// names the seed that reproduces it.
/// </summary>
internal static class Fuzz
{
    public static int Rounds(int inCi)
    {
        var asked = Environment.GetEnvironmentVariable("RESONANZ_FUZZ_ROUNDS");
        return int.TryParse(asked, out int n) && n > 0 ? n : inCi;
    }

    /// <summary>Flips, inserts, deletes or overwrites a few bytes, or cuts the data short.</summary>
    public static byte[] Mutate(byte[] data, Random rng)
    {
        var bytes = new List<byte>(data);
        int edits = rng.Next(1, 6);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: bytes.Insert(at, (byte)rng.Next(256)); break;
                case 2: bytes.RemoveAt(at); break;
                case 3: bytes[at] = (byte)(rng.Next(2) == 0 ? 0xFF : 0x7F); break;
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return [.. bytes];
    }

    /// <summary>Cuts <paramref name="data"/> into random chunks (empty ones included).</summary>
    public static IEnumerable<byte[]> Chunks(byte[] data, Random rng, int max = 64)
    {
        for (int at = 0; at < data.Length;)
        {
            int n = Math.Min(rng.Next(0, max + 1), data.Length - at);
            yield return data[at..(at + n)];
            at += n;
        }
    }
}
