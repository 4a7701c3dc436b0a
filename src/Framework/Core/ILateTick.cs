namespace TamselFramework.Runtime;

/// <summary>A call from <see cref="TickManager"/> after all frame updates, highest order first.</summary>
public interface ILateTick : IBaseTick
{
    int LateTickOrder { get; }

    /// <param name="deltaTime">The scaled frame time of this frame, in seconds.</param>
    void OnLateTick(float deltaTime);
}
