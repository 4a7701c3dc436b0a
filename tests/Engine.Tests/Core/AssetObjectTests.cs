/*
 * Checks the lifetime and copying rules that assets share as engine objects: destruction takes
 * effect at once, and a copy outlives its source. Two theories run the same checks over the kinds
 * that Make can build, and the other tests cover what is particular to one type, such as who owns
 * an atlas's sprites or what happens to a source whose clip is destroyed. The last test turns to
 * game objects and their placement under a parent. A host exists throughout each test, because the
 * field initializer runs before the test body.
 */
using System.Numerics;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using Stormdrop.Engine.Tests.Audio;
using Stormdrop.Engine.Tests.Rendering;
using Stormdrop.Engine.Tests.Resources;

namespace Stormdrop.Engine.Tests.Core;

public sealed class AssetObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f, seed: 1);

    /// <summary>
    /// Names instead of assets, because xUnit reads this static member before the instance and its
    /// host exist. A new kind needs a case in Make too, or its tests throw.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "texture", "png texture", "sprite", "atlas", "clip", "text" };

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_destroyed_asset_is_gone_at_once_and_equals_null(string kind)
    {
        var asset = Make(kind);
        // A second reference lets the overloaded == be checked between two live operands as well
        // as against null.
        var same = asset;
        Assert.True(EngineObject.IsAlive(asset));
        Assert.False(asset == null);
        Assert.True(asset == same);

        EngineObject.Destroy(asset);

        // The reference itself is still set; IsAlive, == and Equals report the destroyed state. No
        // step is needed, and the object skips the pending stage.
        Assert.False(EngineObject.IsAlive(asset));
        Assert.True(asset.IsDestroyed);
        Assert.False(asset.IsPendingDestroy);
        Assert.True(asset.Equals(null));
        // Destroying twice is allowed and does nothing more, whereas copying a destroyed asset
        // throws.
        EngineObject.Destroy(asset);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(asset!));
        Assert.True(asset == null);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Instantiating_an_asset_gives_an_independent_copy_and_ignores_the_parent(string kind)
    {
        var original = Make(kind);
        var parent = new GameObject("parent");

        // Assets have no place in the scene, so the parent and the world-space flag are accepted
        // without effect, as the child count of 0 shows.
        var copy = EngineObject.Instantiate(original, parent.Transform, instantiateInWorldSpace: true);

        Assert.NotSame(original, copy);
        Assert.IsType(original.GetType(), copy);
        Assert.Equal(original.Name, copy.Name);
        Assert.Equal(0, parent.Transform.ChildCount);
        // Destroying the copy must leave the original alive, which would fail if the two shared
        // their destroyed state.
        EngineObject.Destroy(copy);
        Assert.True(EngineObject.IsAlive(original));
    }

    [Fact]
    public void Copies_hold_the_same_content_and_a_copied_atlas_s_animations_use_its_own_sprites()
    {
        var texture = Texture.FromPngFile(TestAssets.Path("quadrants.png"));
        var atlas = SpriteAtlas.FromSheet("hero", texture, File.ReadAllBytes(TestAssets.Path("quadrants.json")));
        var clip = AudioClip.FromBytes("land", ".wav", TestWave.Create(0.25f));
        var text = new TextAsset("levels", "{\"first\": 1}"u8.ToArray());

        var textureCopy = EngineObject.Instantiate(texture);
        var atlasCopy = EngineObject.Instantiate(atlas);
        var spriteCopy = EngineObject.Instantiate(atlas.Sprites[0]);
        var clipCopy = EngineObject.Instantiate(clip);
        var textCopy = EngineObject.Instantiate(text);

        Assert.True(texture.Pixels.SequenceEqual(textureCopy.Pixels));
        // The source is destroyed before the copy is read, so the pixel can come only from the
        // copy's own data.
        EngineObject.Destroy(texture);
        Assert.Equal(Color.Red, textureCopy.GetPixel(0, 0));

        // The texture is shared, not copied, and by now it is destroyed. Assert.Same compares
        // references, so the overloaded equality plays no part.
        Assert.Same(atlas.Texture, atlasCopy.Texture);
        Assert.Equal(atlas.Sprites.Select(s => (s.Name, s.Rect, s.Pivot)), atlasCopy.Sprites.Select(s => (s.Name, s.Rect, s.Pivot)));
        Assert.All(atlasCopy.Sprites, s => Assert.DoesNotContain(s, atlas.Sprites));
        Assert.NotEmpty(atlasCopy.Animations);
        // Frames must be repointed to the copied sprites; frames left on the source's sprites
        // would die with the source atlas.
        Assert.All(atlasCopy.Animations.SelectMany(a => a.Frames), frame => Assert.Contains(frame, atlasCopy.Sprites));
        // The lookup by name must find the copy's sprite too, not one that belongs to the source.
        Assert.Same(atlasCopy.GetSprite(atlas.Sprites[0].Name), atlasCopy.Sprites[0]);

        Assert.Same(atlas.Sprites[0].Texture, spriteCopy.Texture);
        Assert.Equal((atlas.Sprites[0].Rect, atlas.Sprites[0].PixelsPerUnit), (spriteCopy.Rect, spriteCopy.PixelsPerUnit));

        Assert.Equal(clip.Length, clipCopy.Length);
        // The source clip is both disposed and destroyed, so the length read afterwards shows that
        // the copy holds its own audio.
        clip.Dispose();
        EngineObject.Destroy(clip);
        Assert.True(EngineObject.IsAlive(clipCopy));
        Assert.Equal(0.25f, clipCopy.Length, 0.001f);

        Assert.Equal(text.Text, textCopy.Text);
    }

    [FontFact]
    public void A_font_is_an_engine_object_and_its_copy_keeps_size_characters_and_fallback()
    {
        var fallback = Font.FromFile(TestFonts.LatinPath);
        var font = new Font("latin", File.ReadAllBytes(TestFonts.LatinPath), atlasSize: 32) { Fallback = fallback };
        // Called before the copy is made, so that the counts compared below include whatever it
        // added.
        font.Require("雨");

        var copy = EngineObject.Instantiate(font);

        Assert.Equal((32, font.CodepointCount), (copy.AtlasSize, copy.CodepointCount));
        // The fallback is a reference to another asset, so source and copy share it.
        Assert.Same(fallback, copy.Fallback);
        EngineObject.Destroy(font);
        // A destroyed font answers false here instead of throwing.
        Assert.False(font.EnsureAtlas());
        Assert.True(font == null);
        Assert.True(EngineObject.IsAlive(copy));
    }

    [Fact]
    public void Dispose_frees_the_graphics_copy_but_the_texture_stays_alive_until_destroyed()
    {
        var texture = Texture.Solid("white", 2, 2, Color.White);
        var sprite = Sprite.FromTexture(texture);

        // Dispose leaves the pixels readable and the sprite drawable; Destroy below is what ends
        // the texture, after which reading a pixel throws.
        texture.Dispose();
        Assert.True(EngineObject.IsAlive(texture));
        Assert.Equal(Color.White, texture.GetPixel(1, 1));
        Assert.True(sprite.IsDrawable);

        EngineObject.Destroy(texture);
        Assert.Throws<ObjectDisposedException>(() => texture.GetPixel(1, 1));
        Assert.True(EngineObject.IsAlive(sprite)); // a sprite on a gone texture is still there, with nothing to draw
        Assert.False(sprite.IsDrawable);
    }

    [Fact]
    public void Destroying_an_atlas_destroys_its_sprites_but_not_the_texture_they_share()
    {
        var texture = Texture.Solid("sheet", 16, 8, Color.White);
        var atlas = new SpriteAtlas("atlas", texture);
        var left = atlas.Add("left", new SpriteRect(0, 0, 8, 8));
        var right = atlas.Add("right", new SpriteRect(8, 0, 8, 8));

        EngineObject.Destroy(atlas);

        // The atlas owns the sprites made by Add, so they go with it. The texture was passed in
        // and may serve others, so it stays.
        Assert.True(left == null && right == null);
        Assert.True(EngineObject.IsAlive(texture));
    }

    [Fact]
    public void A_destroyed_clip_stops_its_sources_and_plays_no_more()
    {
        var clip = AudioClip.FromBytes("song", ".wav", TestWave.Create(1f));
        var other = AudioClip.FromBytes("other", ".wav", TestWave.Create(1f));
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // Three sounds now play, two of them from the clip about to go. Destroying it must end
        // those two and leave the one-shot of the other clip.
        source.PlayOneShot(clip);
        source.PlayOneShot(other);

        EngineObject.Destroy(clip);

        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.PlayingOneShotCount);
        // Starting a destroyed clip is ignored without an exception, so the count stays at 1.
        source.Play();
        source.PlayOneShot(clip);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.PlayingOneShotCount);
        // Nothing is asserted after this: the test fails here if updating a source that still
        // refers to a destroyed clip throws.
        _host.Step(2);
    }

    [Fact]
    public void Instantiating_in_world_space_keeps_the_template_s_world_placement_under_the_parent()
    {
        // The holder makes the template's world position (0, 3, 0) differ from its local (1, 2,
        // 0), so the two ways of placing a copy cannot be mistaken for each other.
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(-1f, 1f, 0f);
        var template = new GameObject("template", holder.Transform);
        template.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        template.Transform.LocalRotation = 30f;
        template.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalRotation = 90f;
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        // Keeping a world rotation of 30 and scale of 2 under a parent turned by 90 and scaled by
        // 0.5 takes a local rotation of -60 and a local scale of 4.
        var kept = EngineObject.Instantiate(template, parent.Transform, instantiateInWorldSpace: true).Transform;
        var local = EngineObject.Instantiate(template, parent.Transform, instantiateInWorldSpace: false).Transform;
        var byDefault = EngineObject.Instantiate(template, parent.Transform).Transform;

        Assert.Same(parent.Transform, kept.Parent);
        AssertNear(new Vector3(0f, 3f, 0f), kept.Position);
        Assert.Equal(30f, kept.Rotation, 0.001f);
        AssertNear(new Vector3(2f, 2f, 1f), kept.LossyScale);
        foreach (var clone in new[] { local, byDefault })
        {
            // The local values are copied as they are, so exact comparison works, and the world
            // position follows from the new parent. Leaving the flag out means the same as false.
            Assert.Equal((new Vector3(1f, 2f, 0f), 30f, new Vector3(2f, 2f, 1f)), (clone.LocalPosition, clone.LocalRotation, clone.LocalScale));
            AssertNear(parent.Transform.TransformPoint(new Vector3(1f, 2f, 0f)), clone.Position);
        }
    }

    private static EngineObject Make(string kind)
    {
        // Made for any kind, though just "texture" and "sprite" use it.
        var texture = Texture.Solid("white", 4, 4, Color.White);
        return kind switch
        {
            "texture" => texture,
            "png texture" => Texture.FromPngFile(TestAssets.Path("quadrants.png")),
            "sprite" => Sprite.FromTexture(texture),
            "atlas" => SpriteAtlas.FromSheet("hero", Texture.FromPngFile(TestAssets.Path("quadrants.png")), File.ReadAllBytes(TestAssets.Path("quadrants.json"))),
            "clip" => AudioClip.FromBytes("land", ".wav", TestWave.Create(0.25f)),
            "text" => new TextAsset("levels", "{}"u8.ToArray()),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// Allows for rounding, since world positions pass through rotation and scaling.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.001f, $"Expected about {expected}, got {actual}.");
}
