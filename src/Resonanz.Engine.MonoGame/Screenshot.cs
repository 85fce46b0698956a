using Microsoft.Xna.Framework.Graphics;
using Resonanz.Core.Logging;

namespace Resonanz.Engine.MonoGame;

/// <summary>Saves the current back buffer as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>Reads the back buffer (call before Present) and writes it through a temp file and a rename.</summary>
    public static bool TrySave(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new Microsoft.Xna.Framework.Color[w * h];
        device.GetBackBufferData(pixels);
        // The screen ignores destination alpha; blended pixels may carry alpha < 1 that would turn
        // into transparency in the file.
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i].A = 255;
        }
        string full = Path.GetFullPath(path);
        string tmp = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color))
            {
                texture.SetData(pixels);
                using var file = File.Create(tmp);
                texture.SaveAsPng(file, w, h);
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
