using Resonanz.Core.Platform;

namespace Resonanz.App.Replay;

/// <summary>
/// A byte link that hands on what another link received at most one sensor frame per poll, so a
/// headless run on the fixed-step clock keeps the stream's own time: one frame step per sensor
/// frame. Port events pass at once. A sensor sending at its own rate runs the clock in real time;
/// a faster feed (a test) runs it faster, the stamps still those of the stream.
/// </summary>
public sealed class PacedByteLink(IByteLink inner, int frameBytes) : IByteLink
{
    private readonly Queue<byte> pending = new();
    private readonly byte[] chunk = new byte[Math.Max(1, frameBytes)];
    private bool attached;

    /// <summary>Bytes received and not yet handed on.</summary>
    public int Pending => pending.Count;

    /// <summary>Polls the inner link, keeping what it received (and passing its events on).</summary>
    public void Gather()
    {
        Attach();
        inner.Poll();
    }

    private void Attach()
    {
        if (attached)
        {
            return;
        }
        attached = true;
        inner.DataReceived += bytes =>
        {
            foreach (byte b in bytes)
            {
                pending.Enqueue(b);
            }
        };
        inner.PortEvent += e => PortEvent?.Invoke(e);
    }

    /// <inheritdoc />
    public string VendorId { get => inner.VendorId; set => inner.VendorId = value; }

    /// <inheritdoc />
    public string ProductId { get => inner.ProductId; set => inner.ProductId = value; }

    /// <inheritdoc />
    public string SerialNumber { get => inner.SerialNumber; set => inner.SerialNumber = value; }

    /// <inheritdoc />
    public bool Dtr { get => inner.Dtr; set => inner.Dtr = value; }

    /// <inheritdoc />
    public bool Rts { get => inner.Rts; set => inner.Rts = value; }

    /// <inheritdoc />
    public bool TransmissionEnabled { get => inner.TransmissionEnabled; set => inner.TransmissionEnabled = value; }

    /// <inheritdoc />
    public bool IsOpen => inner.IsOpen;

    /// <inheritdoc />
    public event ByteChunkHandler? DataReceived;

    /// <inheritdoc />
    public event Action<string>? PortEvent;

    /// <inheritdoc />
    public void Open()
    {
        Attach();
        pending.Clear();
        inner.Open();
    }

    /// <inheritdoc />
    public void Close() => inner.Close();

    /// <inheritdoc />
    public void Poll()
    {
        Gather();
        int n = Math.Min(chunk.Length, pending.Count);
        if (n == 0)
        {
            return;
        }
        for (int i = 0; i < n; i++)
        {
            chunk[i] = pending.Dequeue();
        }
        DataReceived?.Invoke(chunk.AsSpan(0, n));
    }

    /// <inheritdoc />
    public IReadOnlyList<SerialDeviceRecord> ListDevices() => inner.ListDevices();
}
