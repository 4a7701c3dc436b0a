using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using Stormdrop.Gameplay.Scenes;

namespace Stormdrop.Game.Scenes;

/// <summary>
/// Dresses the play field in the shipped sheets and sounds: each name the field asks for is
/// mapped to its frame, animation or clip. A sheet or sound that is missing leaves its names
/// unset, so the field draws plain shapes or stays silent there.
/// </summary>
internal static class GameArtLoader
{
    public static GameArt Load()
    {
        var art = new GameArt();
        if (ResourceStore.Load<SpriteAtlas>("Sprites/platforms") is { } platforms)
        {
            Sprite(art, platforms, "Normal", "platform_normal");
            Sprite(art, platforms, "Conveyor", "platform_conveyor_0");
            Sprite(art, platforms, "Crush", "platform_crumble_0");
            Animation(art, platforms, "Crush.Idle", "crumble_Idle");
            Animation(art, platforms, "Crush.Crumble", "crumble_Play");
            Sprite(art, platforms, "Fall", "platform_fall");
            Sprite(art, platforms, "Spring", "platform_spring_0");
            Animation(art, platforms, "Spring.Idle", "spring_Idle");
            Animation(art, platforms, "Spring.Bounce", "spring_Play");
            Sprite(art, platforms, "Trap", "platform_trap");
            Sprite(art, platforms, "Level50", "platform_level50");
            Sprite(art, platforms, "Level100", "platform_level100");
            Sprite(art, platforms, "FirstPlatform", "first_normal");
            Sprite(art, platforms, "FirstPlatform50", "first_level50");
            Sprite(art, platforms, "FirstPlatform100", "first_level100");
        }

        if (ResourceStore.Load<SpriteAtlas>("Sprites/hero") is { } hero)
        {
            Sprite(art, hero, "Hero", "hero_idle_0");
            foreach (var state in new[] { "Idel", "Run", "Death", "ThunderDeath" })
            {
                Animation(art, hero, "Hero." + state, state);
            }
        }

        if (ResourceStore.Load<SpriteAtlas>("Sprites/pickups") is { } pickups)
        {
            Sprite(art, pickups, "Heart", "heart_0");
            Sprite(art, pickups, "Gem", "gem_0");
            Sprite(art, pickups, "Angel", "angel_0");
            // The angel is shown once per death and then hidden again: its clip plays once.
            if (pickups.GetAnimation("angel_Play") is { } angel)
            {
                art.AddAnimation("Angel.Show", new SpriteAnimation("Angel.Show", angel.Frames, angel.FrameRate, loop: false));
            }
        }

        if (ResourceStore.Load<SpriteAtlas>("Sprites/sky") is { } sky)
        {
            Sprite(art, sky, "Cloud", "cloud_back");
            Sprite(art, sky, "Rain", "rain_0");
            Sprite(art, sky, "Thunder", "thunder_cloud");
            Sprite(art, sky, "CloudMask", "cloud_mask_01");
        }

        Clip(art, "music", "Sounds/music");
        Clip(art, "land1", "Sounds/land_0");
        Clip(art, "land2", "Sounds/land_1");
        Clip(art, "land3", "Sounds/land_2");
        Clip(art, "death", "Sounds/death");
        return art;
    }

    /// <summary>The sky behind the field, or null without its sheet.</summary>
    public static Sprite? SkyBackdrop() => ResourceStore.Load<SpriteAtlas>("Sprites/sky")?.GetSprite("sky");

    private static void Sprite(GameArt art, SpriteAtlas atlas, string name, string frame)
    {
        if (atlas.GetSprite(frame) is { } sprite)
        {
            art.AddSprite(name, sprite);
        }
    }

    private static void Animation(GameArt art, SpriteAtlas atlas, string name, string animation)
    {
        if (atlas.GetAnimation(animation) is { } clip)
        {
            art.AddAnimation(name, clip);
        }
    }

    private static void Clip(GameArt art, string name, string resource)
    {
        if (ResourceStore.Load<AudioClip>(resource) is { } clip)
        {
            art.AddClip(name, clip);
        }
    }
}
