namespace TamselFramework.Runtime;

/// <summary>A physics-step call from <see cref="TickManager"/>, highest order first.</summary>
public interface IFixedTick : IBaseTick
{
    int FixedTickOrder { get; }

    /// <param name="fixedDeltaTime">The physics step time, in seconds.</param>
    void OnFixedTick(float fixedDeltaTime);
}
