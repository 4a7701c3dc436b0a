using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Animation;

/// <summary>A named state of an <see cref="AnimatorController"/>: the clip it shows and where a non-looping clip returns to.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, SpriteAnimation clip, string? returnTo)
    {
        Name = name;
        Id = Animator.StringToHash(name);
        Clip = clip;
        ReturnTo = returnTo;
    }

    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name.</summary>
    public int Id { get; }

    public SpriteAnimation Clip { get; }

    /// <summary>The state played when a non-looping clip has ended; null to hold its last frame.</summary>
    public string? ReturnTo { get; }
}
