namespace TamselFramework.Runtime;

/// <summary>A per-frame call from <see cref="TickManager"/>, highest order first.</summary>
public interface ITick : IBaseTick
{
    int TickOrder { get; }

    /// <param name="deltaTime">The scaled frame time, in seconds.</param>
    void OnTick(float deltaTime);
}
