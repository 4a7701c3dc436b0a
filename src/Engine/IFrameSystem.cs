namespace Stormdrop.Engine;

/// <summary>
/// An engine service the frame loop advances: tweens, animators and particles every frame,
/// the physics world every physics step, drawing at the end of the frame.
/// </summary>
internal interface IFrameSystem
{
    /// <summary>Where the system runs among the others in each phase: lower first.</summary>
    FrameSystemOrder Order { get; }

    /// <summary>Called every physics step, after the components' physics-step hooks.</summary>
    void FixedStep(float fixedDeltaTime)
    {
    }

    /// <summary>Called every frame, after the frame hooks, routines and main-thread continuations.</summary>
    void Frame(float deltaTime)
    {
    }

    /// <summary>Called every frame after the late-frame hooks.</summary>
    void Render()
    {
    }
}
