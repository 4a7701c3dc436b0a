namespace Stormdrop.Engine.Rendering;

/// <summary>
/// A component the world renderer draws through the main camera: renderers, and other components
/// that draw in world space (particle systems). Lower sorting orders draw first; within one, the
/// hierarchy order decides.
/// </summary>
internal interface IWorldDrawable
{
    int SortingOrder { get; }

    /// <summary>Whether there is something to draw this frame: enabled, not destroyed, not empty.</summary>
    bool IsDrawn { get; }

    /// <summary>Draws; called only with a window open, between the camera's begin and end.</summary>
    void Draw(WorldDrawContext context);
}
