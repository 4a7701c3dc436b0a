using Raylib_cs;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.UI;

/// <summary>The UI as a layer of the render system: the pointer is routed to it, then its canvases are drawn over the world.</summary>
internal sealed class UILayer : IScreenLayer
{
    private static readonly UILayer Instance = new();

    private readonly UIRenderer _renderer = new();

    private UILayer()
    {
    }

    /// <summary>Makes sure the render system runs and draws the UI; every UI object calls it as it wakes.</summary>
    public static void EnsureRegistered()
    {
        RenderSystem.EnsureRegistered();
        RenderSystem.Instance.AddLayer(Instance);
    }

    public void Frame() => UIEventSystem.Route();

    public void Render(Rectangle viewport, bool draw) => _renderer.Render(viewport, draw);
}
