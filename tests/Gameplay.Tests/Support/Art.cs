using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Gameplay.Tests.Support;

/// <summary>Plain stand-ins for art, for tests that need an animator to follow its states.</summary>
internal static class Art
{
    private static readonly Sprite Dot = Sprite.FromTexture(Texture.Solid("dot", 2, 2, Color.White));

    /// <summary>A controller with the given states, each one frame, and a "Play" trigger from any state to <paramref name="onPlay"/>.</summary>
    public static AnimatorController Controller(string onPlay, params string[] states)
    {
        var controller = new AnimatorController();
        foreach (var state in states)
        {
            controller.AddState(state, new SpriteAnimation(state, [Dot]));
        }

        return controller.AddTransition(null, "Play", onPlay);
    }
}
