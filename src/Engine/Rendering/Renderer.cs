namespace Stormdrop.Engine.Rendering;

/// <summary>
/// A component the world renderer draws. Renderers draw by <see cref="SortingOrder"/>, lowest first,
/// and by hierarchy order within one sorting order; a disabled renderer is not drawn.
/// </summary>
public abstract class Renderer : Component, IWorldDrawable
{
    public int SortingOrder { get; set; }

    protected override void Awake() => RenderSystem.EnsureRegistered();

    /// <summary>Draws this renderer; called only with a window open, between the camera's begin and end.</summary>
    internal abstract void Draw(WorldDrawContext context);

    bool IWorldDrawable.IsDrawn => Enabled && !IsDestroyed;

    void IWorldDrawable.Draw(WorldDrawContext context) => Draw(context);
}
