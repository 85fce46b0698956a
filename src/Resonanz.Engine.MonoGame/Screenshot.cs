using Microsoft.Xna.Framework.Graphics;
using Resonanz.Core.Logging;

namespace Resonanz.Engine.MonoGame;

/// <summary>Saves a drawn frame as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>Reads the frame just drawn into <paramref name="target"/> and writes it through a temp file and a rename.</summary>
    public static bool TrySave(RenderTarget2D target, string path)
    {
        int w = target.Width, h = target.Height;
        var pixels = new byte[w * h * 4];
        target.GetData(pixels);
        string full = Path.GetFullPath(path);
        string tmp = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var file = File.Create(tmp))
            {
                PngFile.Write(file, pixels, w, h);
            }
            File.Move(tmp, full, overwrite: true);
            Log.Write($"Screenshot saved: {full} ({w}x{h})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Screenshot failed: {full}: {e.Message}");
            try
            {
                File.Delete(tmp);
            }
            catch (Exception)
            {
                // Nothing more to clean up.
            }
            return false;
        }
    }
}
