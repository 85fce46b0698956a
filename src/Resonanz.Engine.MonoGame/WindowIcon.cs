using System.Runtime.InteropServices;
using Resonanz.Core.Logging;
using StbImageSharp;

namespace Resonanz.Engine.MonoGame;

/// <summary>Puts a PNG on the window as its icon (title bar, task bar, window switcher) through SDL.</summary>
internal static class WindowIcon
{
    /// <summary>
    /// The file <paramref name="relativePath"/> under assets/ next to the application, else the first
    /// assets/ found walking up from <paramref name="baseDirectory"/> (tests run from bin/ inside the repo).
    /// </summary>
    public static string? Find(string relativePath, string baseDirectory) =>
        AssetFolder.Find(baseDirectory, assets => File.Exists(Path.Combine(assets, relativePath))) is { } folder
            ? Path.Combine(folder, relativePath)
            : null;

    /// <summary>Sets the icon; a missing or unreadable file, or an SDL without the calls, leaves MonoGame's own and says so once.</summary>
    public static bool TrySet(IntPtr sdlWindow, string? pngPath)
    {
        if (pngPath is null || sdlWindow == IntPtr.Zero)
        {
            return false;
        }
        var create = Sdl.Function<Sdl.CreateRgbSurfaceFromCall>("SDL_CreateRGBSurfaceFrom");
        var set = Sdl.Function<Sdl.SetWindowIconCall>("SDL_SetWindowIcon");
        var free = Sdl.Function<Sdl.FreeSurfaceCall>("SDL_FreeSurface");
        if (create is null || set is null || free is null)
        {
            Log.Write("Window icon: SDL calls not found; the default icon stays");
            return false;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(File.ReadAllBytes(pngPath), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Write($"Window icon {pngPath} not read: {e.Message}");
            return false;
        }
        // Bytes R, G, B, A in memory: the masks of a little-endian 32-bit pixel.
        bool little = BitConverter.IsLittleEndian;
        uint r = little ? 0x000000FFu : 0xFF000000u, g = little ? 0x0000FF00u : 0x00FF0000u;
        uint b = little ? 0x00FF0000u : 0x0000FF00u, a = little ? 0xFF000000u : 0x000000FFu;
        var pin = GCHandle.Alloc(image.Data, GCHandleType.Pinned);
        try
        {
            var surface = create(pin.AddrOfPinnedObject(), image.Width, image.Height, 32, image.Width * 4, r, g, b, a);
            if (surface == IntPtr.Zero)
            {
                return false;
            }
            // SDL copies the pixels into the window's icon property at once.
            set(sdlWindow, surface);
            free(surface);
            return true;
        }
        finally
        {
            pin.Free();
        }
    }
}
