using Raylib_cs;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Draws every frame: the world through the main camera (renderers by sorting order, then by
/// hierarchy order), then the screen layers that added themselves (the UI's canvases). Without a
/// window it still runs the layers, which lay themselves out, and issues no draw calls.
/// </summary>
internal sealed class RenderSystem : IFrameSystem
{
    public FrameSystemOrder Order => FrameSystemOrder.Rendering;

    public static readonly RenderSystem Instance = new();

    private readonly WorldRenderer _world = new();
    private readonly List<IScreenLayer> _layers = [];

    private RenderSystem()
    {
    }

    /// <summary>The world renderer, whose last drawing order tests can read.</summary>
    public WorldRenderer World => _world;

    public static void EnsureRegistered() => FrameLoop.AddSystem(Instance);

    /// <summary>Adds <paramref name="layer"/> over the world, above the layers added before it; adding it again changes nothing.</summary>
    public void AddLayer(IScreenLayer layer)
    {
        if (!_layers.Contains(layer))
        {
            _layers.Add(layer);
        }
    }

    public void Frame(float deltaTime)
    {
        for (var i = 0; i < _layers.Count; i++)
        {
            _layers[i].Frame();
        }
    }

    public void Render()
    {
        var viewport = Display.Viewport;
        var draw = Display.IsWindowOpen;
        var letterboxed = draw && Display.IsLetterboxed;
        if (draw)
        {
            // Filling the window, the view is cleared to the camera's colour; letterboxed, the bars are
            // cleared black and the view filled and clipped on its own.
            var background = letterboxed ? Color.Black : Camera.Main?.BackgroundColor ?? Color.Black;
            Raylib.ClearBackground(background.ToRaylib());
            if (letterboxed)
            {
                Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
            }
        }

        _world.Render(viewport, draw, fillBackground: letterboxed);
        for (var i = 0; i < _layers.Count; i++)
        {
            _layers[i].Render(viewport, draw);
        }

        if (letterboxed)
        {
            Raylib.EndScissorMode();
        }
    }
}
