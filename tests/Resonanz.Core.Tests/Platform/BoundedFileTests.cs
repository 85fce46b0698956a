using Resonanz.Core.Platform;

namespace Resonanz.Core.Tests.Platform;

public sealed class BoundedFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rz-bounded-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(64L << 20, 8L << 20)] // eight times the cap
    [InlineData((8L << 20) + 1, 8L << 20)] // one byte over
    public void AFileOverTheCap_IsRefusedBeforeItIsRead(long size, long cap)
    {
        // Sparse: takes no room, but claims its length.
        string path = Path.Combine(dir, "big");
        using (var f = new FileStream(path, FileMode.Create))
        {
            f.SetLength(size);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<IOException>(() => BoundedFile.ReadAllBytes(path, cap));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("larger than", e.Message, StringComparison.Ordinal);
        Assert.InRange(allocated, 0, 1 << 20);
    }

    [Fact]
    public void AFileAtTheCap_IsReadWhole()
    {
        string path = Path.Combine(dir, "exact");
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        Assert.Equal(bytes, BoundedFile.ReadAllBytes(path, bytes.Length));
    }
}
