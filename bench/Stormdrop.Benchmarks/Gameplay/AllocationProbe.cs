using Stormdrop.Engine;

namespace Stormdrop.Benchmarks.Gameplay;

/// <summary>
/// A frame system that runs just before or just after the physics world in every physics step, so
/// the bytes the physics step allocates (our body sync and contact dispatch, the library's step) can
/// be told from the rest of the frame.
/// </summary>
internal sealed class AllocationProbe(FrameSystemOrder order, Action<long> atStep) : IFrameSystem
{
    public FrameSystemOrder Order => order;

    public void FixedStep(float fixedDeltaTime) => atStep(GC.GetAllocatedBytesForCurrentThread());
}
