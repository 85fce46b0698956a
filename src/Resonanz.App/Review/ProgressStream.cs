/*
 * Passes reads straight to the wrapped stream and adds each result to a LoadProgress, whose
 * percentage RecordingsCanvas polls while its worker thread reads the recording.
 */
namespace Resonanz.App.Review;

/// <summary>A read-only view of a stream that counts what is read into a <see cref="LoadProgress"/>.</summary>
public sealed class ProgressStream : Stream
{
    private readonly Stream inner;
    private readonly LoadProgress progress;

    public ProgressStream(Stream inner, LoadProgress progress)
    {
        this.inner = inner;
        this.progress = progress;
        // Without seeking there is no length to ask for, so Total is then left untouched. Counting
        // from the current position matters: 1000 bytes opened at 200 give 800.
        if (inner.CanSeek)
        {
            progress.Total = inner.Length - inner.Position;
        }
    }

    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Count(inner.Read(buffer));

    private int Count(int n)
    {
        // Adds the bytes delivered, not those requested; the 0 at the end of the stream adds
        // nothing.
        progress.Add(n);
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The wrapper owns the inner stream: ReadRecordingFile disposes only the wrapper,
            // which closes the file.
            inner.Dispose();
        }
        base.Dispose(disposing);
    }
}
