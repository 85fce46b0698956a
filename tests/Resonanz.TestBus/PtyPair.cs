using System.Runtime.InteropServices;
using System.Text;

namespace Resonanz.TestBus;

/// <summary>
/// A pseudo-terminal pair standing in for a USB serial adapter: the link opens <see cref="SlavePath"/>
/// like a port, the test plays the sensor by writing to the master. Closing the master is the sensor
/// going away. The pair keeps a slave descriptor of its own so the terminal settings outlive the
/// link's opens and closes.
/// </summary>
public sealed class PtyPair : IDisposable
{
    private const int TcsaNow = 0;
    private const int EIntr = 4;
    private const int EAgain = 11;

    private readonly Lock gate = new();
    private int master;
    private int slave;

    private PtyPair(int master, int slave, string slavePath)
    {
        this.master = master;
        this.slave = slave;
        SlavePath = slavePath;
    }

    /// <summary>The port name of the slave side, for example "/dev/pts/5".</summary>
    public string SlavePath { get; }

    public static PtyPair Open()
    {
        if (openpty(out int master, out int slave, 0, 0, 0) != 0)
        {
            throw new IOException($"openpty failed: errno {Marshal.GetLastPInvokeError()}");
        }
        // Not inherited by the programs other tests start meanwhile: a child holding a copy of the
        // master keeps the line up after CloseMaster, and the loss the test waits for never comes.
        fcntl(master, FSetFd, FdCloExec);
        fcntl(slave, FSetFd, FdCloExec);
        var name = new byte[256];
        int err = ttyname_r(slave, name, name.Length);
        if (err != 0)
        {
            close(master);
            close(slave);
            throw new IOException($"ttyname_r failed: errno {err}");
        }
        // Raw, so bytes pass untouched even while no port has the slave open (no echo, no line editing).
        var termios = new byte[256];
        if (tcgetattr(slave, termios) == 0)
        {
            cfmakeraw(termios);
            tcsetattr(slave, TcsaNow, termios);
        }
        return new PtyPair(master, slave, Encoding.UTF8.GetString(name, 0, Array.IndexOf(name, (byte)0)));
    }

    /// <summary>Writes all of <paramref name="data"/> to the master, in pieces the terminal takes.</summary>
    public void Write(ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty)
        {
            nint n;
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(master < 0, this);
                n = write(master, ref MemoryMarshal.GetReference(data), Math.Min(data.Length, 4096));
            }
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is EIntr or EAgain)
                {
                    continue;
                }
                throw new IOException($"write to the pty master failed: errno {errno}");
            }
            data = data[(int)n..];
        }
    }

    /// <summary>
    /// Reads what the port side wrote into the slave, waiting at most <paramref name="timeoutMs"/>:
    /// the bytes read, 0 when nothing came in time.
    /// </summary>
    public int Read(Span<byte> buffer, int timeoutMs)
    {
        var fds = new PollFd { Fd = master, Events = PollIn };
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(master < 0, this);
            fds.Fd = master;
        }
        int ready = poll(ref fds, 1, timeoutMs);
        if (ready <= 0 || (fds.Revents & PollIn) == 0)
        {
            return 0;
        }
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(master < 0, this);
            nint n = read(master, ref MemoryMarshal.GetReference(buffer), buffer.Length);
            return n > 0 ? (int)n : 0;
        }
    }

    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(ref PollFd fds, nuint nfds, int timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, ref byte buf, nint count);

    /// <summary>The sensor goes away: both of the pair's own ends close, the slave path disappears.</summary>
    public void CloseMaster()
    {
        lock (gate)
        {
            if (slave >= 0)
            {
                close(slave);
                slave = -1;
            }
            if (master >= 0)
            {
                close(master);
                master = -1;
            }
        }
    }

    public void Dispose() => CloseMaster();

    private const int FSetFd = 2, FdCloExec = 1;

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd, int arg);

    [DllImport("libc", SetLastError = true)]
    private static extern int openpty(out int amaster, out int aslave, nint name, nint termp, nint winp);

    [DllImport("libc")]
    private static extern int ttyname_r(int fd, byte[] buf, nint buflen);

    [DllImport("libc", SetLastError = true)]
    private static extern int tcgetattr(int fd, byte[] termios);

    [DllImport("libc")]
    private static extern void cfmakeraw(byte[] termios);

    [DllImport("libc", SetLastError = true)]
    private static extern int tcsetattr(int fd, int optionalActions, byte[] termios);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buf, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
