using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Animation;

/// <summary>Animator controllers made of the animations of a sprite atlas.</summary>
public static class SpriteAtlasControllers
{
    /// <summary>
    /// A controller with one state per animation of <paramref name="atlas"/>, named after it, for an
    /// <see cref="Animator"/> to play on a sprite renderer; <paramref name="defaultState"/> (the
    /// first animation unless given) plays first.
    /// </summary>
    public static AnimatorController CreateController(this SpriteAtlas atlas, string? defaultState = null)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var first = defaultState is null ? atlas.Animations.FirstOrDefault()
            : atlas.GetAnimation(defaultState) ?? throw new ArgumentException($"The atlas \"{atlas.Name}\" has no animation \"{defaultState}\".", nameof(defaultState));
        if (first is null)
        {
            throw new InvalidOperationException($"The atlas \"{atlas.Name}\" has no animations.");
        }

        var controller = new AnimatorController().AddState(first.Name, first);
        foreach (var animation in atlas.Animations)
        {
            if (!ReferenceEquals(animation, first))
            {
                controller.AddState(animation.Name, animation);
            }
        }

        return controller;
    }
}
