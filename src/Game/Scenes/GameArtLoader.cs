using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Rendering;
using Stormdrop.Gameplay.Scenes;
using TamselFramework.Runtime;

namespace Stormdrop.Game.Scenes;

/// <summary>
/// The game's art set, loaded through the asset facade from the installed helper: the sheets, the
/// type faces and the sounds by their locations in the game's package. The field asks for frames,
/// animations and clips by the names the sheets and sound files carry.
/// </summary>
internal static class GameArtLoader
{
    public const string UiSheet = "Sprites/ui";
    public const string SkySheet = "Sprites/sky";
    public const string DisplayFont = "Fonts/LeagueSpartan-Bold";
    public const string TextFont = "Fonts/Inter-SemiBold";
    public const string FallbackFont = "Fonts/DroidSansFallbackFull";

    private static readonly string[] FieldSheets = ["Sprites/hero", "Sprites/platforms", "Sprites/pickups", SkySheet];
    private static readonly string[] Sounds = ["music", "land_0", "land_1", "land_2", "death", "gem", "heal", "spring", "thunder", "click"];

    /// <summary>Every asset of the set with the type it loads as, in the order the set is put together.</summary>
    public static IEnumerable<(string Key, Type Type)> Assets()
    {
        foreach (var sheet in FieldSheets.Append(UiSheet))
        {
            yield return (sheet, typeof(SpriteAtlas));
        }

        foreach (var font in new[] { DisplayFont, TextFont, FallbackFont })
        {
            yield return (font, typeof(Font));
        }

        foreach (var sound in Sounds)
        {
            yield return (SoundKey(sound), typeof(AudioClip));
        }
    }

    /// <summary>Loads the whole set in the background, every asset at once; the task fails with the first asset that does not load.</summary>
    public static async Task<GameArtSet> LoadAsync()
    {
        var loads = new List<(string Key, Task<EngineObject> Load)>();
        foreach (var (key, type) in Assets())
        {
            loads.Add((key, type == typeof(SpriteAtlas) ? Loaded(AssetsController.LoadAsync<SpriteAtlas>(key), key)
                : type == typeof(Font) ? Loaded(AssetsController.LoadAsync<Font>(key), key)
                : Loaded(AssetsController.LoadAsync<AudioClip>(key), key)));
        }

        // Waiting for all of them observes every failure, not only the first.
        await Task.WhenAll(loads.Select(load => load.Load)).ConfigureAwait(true);
        var loaded = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        foreach (var (key, load) in loads)
        {
            loaded[key] = await load.ConfigureAwait(true);
        }

        return Assemble(loaded);
    }

    /// <summary>The set made of the loaded assets, keyed by location.</summary>
    private static GameArtSet Assemble(Dictionary<string, EngineObject> loaded)
    {
        var field = new FieldArt();
        foreach (var sheet in FieldSheets)
        {
            var atlas = (SpriteAtlas)loaded[sheet];
            foreach (var sprite in atlas.Sprites)
            {
                field.AddSprite(sprite.Name, sprite);
            }

            foreach (var animation in atlas.Animations)
            {
                field.AddAnimation(animation.Name, animation);
            }
        }

        // The angel is shown once per death and then hidden again: the field plays its clip once,
        // and a looping clip would never hand back to the hidden state.
        if (((SpriteAtlas)loaded["Sprites/pickups"]).GetAnimation("angel_Play") is { Loop: true } angel)
        {
            field.AddAnimation(angel.Name, new SpriteAnimation(angel.Name, angel.Frames, angel.FrameRate, loop: false));
        }

        foreach (var sound in Sounds)
        {
            field.AddClip(sound, (AudioClip)loaded[SoundKey(sound)]);
        }

        return new GameArtSet(
            field,
            (SpriteAtlas)loaded[UiSheet],
            (Font)loaded[DisplayFont],
            (Font)loaded[TextFont],
            (Font)loaded[FallbackFont],
            ((SpriteAtlas)loaded[SkySheet]).GetSprite("sky"));
    }

    private static async Task<EngineObject> Loaded<T>(Task<T?> load, string key)
        where T : EngineObject => Required(await load.ConfigureAwait(true), key);

    private static string SoundKey(string sound) => "Sounds/" + sound;

    // Without an installed helper the facade logs that and gives null.
    private static T Required<T>(T? asset, string key)
        where T : EngineObject =>
        asset ?? throw new InvalidOperationException($"The game's package gave nothing at \"{key}\".");
}
