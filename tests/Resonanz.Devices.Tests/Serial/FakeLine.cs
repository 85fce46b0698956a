using Resonanz.Devices.Serial;

namespace Resonanz.Devices.Tests.Serial;

/// <summary>
/// A line with nothing behind it: reads block until it is closed, then fail as a closed
/// System.IO.Ports stream does. Its close can be made to hang, like a close after a write to a
/// lost port.
/// </summary>
internal sealed class FakeLine : ISerialLine
{
    private readonly ManualResetEventSlim closed = new();

    public FakeLine(bool closeHangs = false)
    {
        Stream = new BlockingStream(closed);
        if (!closeHangs)
        {
            LetCloseFinish.Set();
        }
    }

    public Stream Stream { get; }

    /// <summary>Set to let a hanging close return.</summary>
    public ManualResetEventSlim LetCloseFinish { get; } = new();

    public int CloseCalls;

    public bool IsClosed => closed.IsSet;

    public int BytesToRead => closed.IsSet ? -1 : 0;

    public void SetDtr(bool on)
    {
    }

    public void SetRts(bool on)
    {
    }

    public void Close()
    {
        Interlocked.Increment(ref CloseCalls);
        closed.Set();
        LetCloseFinish.Wait();
    }

    private sealed class BlockingStream(ManualResetEventSlim closed) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            closed.Wait();
            throw new ObjectDisposedException(null, "The port is closed.");
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
