using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.MonoGame;

/// <summary>Renderer, input, audio and window of one MonoGame game.</summary>
internal sealed class MonoGameBackend : IBackend, IWindow
{
    private readonly Game game;

    public MonoGameBackend(Game game, GraphicsDevice device)
    {
        this.game = game;
        RendererImpl = new MonoGameRenderer(device, FontLibrary.LoadDefault());
        Input = new MonoGameInput(game.Window, () => game.IsActive);
    }

    public MonoGameRenderer RendererImpl { get; }

    public IRenderer Renderer => RendererImpl;

    public IInput Input { get; }

    public IAudio Audio { get; } = new MonoGameAudio();

    public IWindow Window => this;

    public int Width => game.GraphicsDevice.PresentationParameters.BackBufferWidth;

    public int Height => game.GraphicsDevice.PresentationParameters.BackBufferHeight;

    public string Title
    {
        get => game.Window.Title;
        set => game.Window.Title = value;
    }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
