namespace Resonanz.Engine.MonoGame;

/// <summary>
/// A requested window size made to fit the display's usable area (without panels and docks) when
/// it is larger than that area: shrunk as a whole into the area less room for the window's frame,
/// so the window keeps its shape (portrait stays portrait); never made larger than asked for.
/// </summary>
public static class WindowFit
{
    /// <summary>Room kept for the window's title bar and frame, in pixels.</summary>
    public const int FrameWidth = 16, FrameHeight = 48;

    /// <summary>The size to open with; <paramref name="usableWidth"/>/<paramref name="usableHeight"/> of 0 or less: unknown, the request stands.</summary>
    public static (int Width, int Height) Fit(int width, int height, int usableWidth, int usableHeight)
    {
        // A window that fits the area as asked stays as asked (the whole screen's size included);
        // one that does not is shrunk into the area less the frame's room.
        int roomW = usableWidth - FrameWidth, roomH = usableHeight - FrameHeight;
        if (width <= 0 || height <= 0 || roomW <= 0 || roomH <= 0 || (width <= usableWidth && height <= usableHeight))
        {
            return (width, height);
        }
        double scale = Math.Min((double)roomW / width, (double)roomH / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}
