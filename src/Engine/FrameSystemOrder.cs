namespace Stormdrop.Engine;

/// <summary>
/// The fixed order of the engine services within a phase of the frame, so a frame does the same
/// work in the same order whichever service happened to be used first.
/// </summary>
internal enum FrameSystemOrder
{
    Physics = 0,
    Tweens = 100,
    Animators = 200,
    Particles = 300,
    Audio = 400,
    Rendering = 1000,
}
