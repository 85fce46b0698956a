using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Resonanz.Engine.Backend;
using Vector2 = System.Numerics.Vector2;

namespace Resonanz.Engine.MonoGame;

/// <summary>Renderer, input, audio and window of one MonoGame game.</summary>
internal sealed class MonoGameBackend : IBackend, IWindow
{
    private readonly ResonanzGame game;

    public MonoGameBackend(ResonanzGame game, GraphicsDevice device)
    {
        this.game = game;
        RendererImpl = new MonoGameRenderer(device, FontLibrary.LoadDefault());
        InputImpl = new MonoGameInput(game.Window, () => game.IsActive, PixelsPerWindowUnit);
    }

    public MonoGameRenderer RendererImpl { get; }

    public IRenderer Renderer => RendererImpl;

    public MonoGameInput InputImpl { get; }

    public IInput Input => InputImpl;

    public IAudio Audio { get; } = new MonoGameAudio();

    public IWindow Window => this;

    public int Width => game.GraphicsDevice.PresentationParameters.BackBufferWidth;

    public int Height => game.GraphicsDevice.PresentationParameters.BackBufferHeight;

    public string Title
    {
        get => game.Window.Title;
        set => game.Window.Title = value;
    }

    // SDL reports the pointer in window units; on a high-density display the back buffer has more pixels.
    private Vector2 PixelsPerWindowUnit()
    {
        var bounds = game.Window.ClientBounds;
        return bounds.Width > 0 && bounds.Height > 0 ? new Vector2((float)Width / bounds.Width, (float)Height / bounds.Height) : Vector2.One;
    }

    public bool QuitRequested { get; private set; }

    public bool FullScreen => game.FullScreen != FullScreenToggleRequested;

    /// <summary>Asked for by <see cref="ToggleFullScreen"/>; the game applies it after the frame's update.</summary>
    public bool FullScreenToggleRequested { get; set; }

    public void ToggleFullScreen() => FullScreenToggleRequested = !FullScreenToggleRequested;

    public void Quit() => QuitRequested = true;
}
