using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Resonanz.Core.Platform;

/// <summary>
/// Reading files the app did not write itself without trusting them: only regular files are opened
/// (a named pipe would hang the open, a device such as /dev/zero never ends), and a size cap is read
/// as a cap, whatever length the file claims.
/// </summary>
public static class BoundedFile
{
    /// <summary>Whether <paramref name="path"/> is a regular file (links followed); false when it is missing.</summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // statx has one layout on every Linux architecture; its mode sits at byte 28.
                var buf = new byte[256];
                if (Statx(AtFdCwd, path, AtStatxSyncAsStat, StatxType, buf) != 0)
                {
                    return false;
                }
                int mode = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(28));
                return (mode & 0xF000) == 0x8000;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // An old C library: fall back to what the file system API says.
            }
        }
        return File.Exists(path) && !Directory.Exists(path);
    }

    /// <summary>Opens a regular file for reading; an <see cref="IOException"/> for anything else.</summary>
    public static FileStream OpenRegular(string path, FileShare share = FileShare.ReadWrite, int bufferSize = 64 * 1024, FileOptions options = FileOptions.None)
    {
        if (!IsRegularFile(path))
        {
            throw File.Exists(path) || Directory.Exists(path)
                ? new IOException($"{path} is not a regular file")
                : new FileNotFoundException($"No such file: {path}", path);
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, share, bufferSize, options);
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>; an <see cref="IOException"/>
    /// for a larger file (the rest is never read) or one that is not a regular file.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRegular(path);
        // Refused before a byte is read when the file says it is too large (the loop below still
        // caps a file that grows while it is read).
        if (stream.Length > maxBytes)
        {
            throw new IOException($"{path} is larger than {maxBytes} bytes");
        }
        var output = new MemoryStream((int)Math.Min(stream.Length, int.MaxValue - 64));
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > maxBytes)
            {
                throw new IOException($"{path} is larger than {maxBytes} bytes");
            }
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    /// <summary>The text (UTF-8) of a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes) =>
        System.Text.Encoding.UTF8.GetString(ReadAllBytes(path, maxBytes));

    private const int AtFdCwd = -100;
    private const int AtStatxSyncAsStat = 0;
    private const uint StatxType = 1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
