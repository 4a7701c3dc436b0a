using Raylib_cs;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Something drawn over the world in window space, such as the UI's canvases. A layer adds itself
/// with <see cref="RenderSystem.AddLayer"/>; the render system then runs it at its own turn of
/// every frame and draws it after the world, inside the view, layers in the order added.
/// </summary>
internal interface IScreenLayer
{
    /// <summary>The layer's work of the frame phase, before anything is drawn (the UI routes the pointer).</summary>
    void Frame();

    /// <summary>Draws the layer into <paramref name="viewport"/>, or only lays it out when <paramref name="draw"/> is false (no window).</summary>
    void Render(Rectangle viewport, bool draw);
}
