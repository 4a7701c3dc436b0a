using Raylib_cs;
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Draws every frame: the world through the main camera (renderers by sorting order, then by
/// hierarchy order), then the canvases by sort order. Between frames it routes the pointer to the
/// UI. Without a window it still lays out the UI and routes input, and issues no draw calls.
/// </summary>
internal sealed class RenderSystem : IFrameSystem
{
    public FrameSystemOrder Order => FrameSystemOrder.Rendering;

    public static readonly RenderSystem Instance = new();

    private readonly WorldRenderer _world = new();
    private readonly UIRenderer _ui = new();

    private RenderSystem()
    {
    }

    /// <summary>The world renderer, whose last drawing order tests can read.</summary>
    public WorldRenderer World => _world;

    public static void EnsureRegistered() => FrameLoop.AddSystem(Instance);

    public void Frame(float deltaTime) => UIEventSystem.Route();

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
        _ui.Render(viewport, draw);

        if (letterboxed)
        {
            Raylib.EndScissorMode();
        }
    }
}
