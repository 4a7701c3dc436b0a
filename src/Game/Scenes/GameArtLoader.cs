using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using Stormdrop.Gameplay.Scenes;

namespace Stormdrop.Game.Scenes;

/// <summary>
/// Dresses the play field in the shipped sheets and sounds: the field asks for frames, animations
/// and clips by the names the sheets and sound files carry. A sheet or sound that is missing leaves
/// its names unset, so the field draws plain shapes or stays silent there.
/// </summary>
internal static class GameArtLoader
{
    private static readonly string[] Sheets = ["Sprites/hero", "Sprites/platforms", "Sprites/pickups", "Sprites/sky"];
    private static readonly string[] Sounds = ["music", "land_0", "land_1", "land_2", "death", "gem", "heal", "spring", "thunder", "click"];

    public static GameArt Load()
    {
        var art = new GameArt();
        foreach (var path in Sheets)
        {
            if (ResourceStore.Load<SpriteAtlas>(path) is not { } atlas)
            {
                continue;
            }

            foreach (var sprite in atlas.Sprites)
            {
                art.AddSprite(sprite.Name, sprite);
            }

            foreach (var animation in atlas.Animations)
            {
                art.AddAnimation(animation.Name, animation);
            }
        }

        // The angel is shown once per death and then hidden again: the field plays its clip once,
        // and a looping clip would never hand back to the hidden state.
        if (ResourceStore.Load<SpriteAtlas>("Sprites/pickups")?.GetAnimation("angel_Play") is { Loop: true } angel)
        {
            art.AddAnimation(angel.Name, new SpriteAnimation(angel.Name, angel.Frames, angel.FrameRate, loop: false));
        }

        foreach (var sound in Sounds)
        {
            if (ResourceStore.Load<AudioClip>("Sounds/" + sound) is { } clip)
            {
                art.AddClip(sound, clip);
            }
        }

        return art;
    }

    /// <summary>The sky behind the field, or null without its sheet.</summary>
    public static Sprite? SkyBackdrop() => ResourceStore.Load<SpriteAtlas>("Sprites/sky")?.GetSprite("sky");
}
