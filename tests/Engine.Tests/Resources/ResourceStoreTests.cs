/*
 * Tests loading, caching, unloading and error reporting of the resource store against real files.
 * Each test gets its own temporary folder, filled by the constructor and set as the store's static
 * root, and a headless host whose frames complete background loads. A captured log separates the
 * two ways to get null: nothing suitable at the path logs nothing, while a refused path or an
 * unreadable file logs one error. Dispose takes down log and host before it deletes the folder.
 */
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using Stormdrop.Engine.Tests.Audio;
using Stormdrop.Engine.Tests.Rendering;

namespace Stormdrop.Engine.Tests.Resources;

/// <summary>
/// xUnit makes a new instance for each test case, so files that one test changes or breaks do not
/// reach the next.
/// </summary>
public sealed class ResourceStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1);
    private readonly string _root = Directory.CreateTempSubdirectory("stormdrop-resources-").FullName;
    private readonly CaptureLogSink _log = CaptureLogSink.Attach();

    public ResourceStoreTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sprites"));
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        // Image and descriptor share the path sprites/hero, so the requested type decides which
        // file is read.
        File.Copy(TestAssets.Path("quadrants.png"), Path.Combine(_root, "sprites", "hero.png"));
        File.Copy(TestAssets.Path("quadrants.json"), Path.Combine(_root, "sprites", "hero.json"));
        File.WriteAllBytes(Path.Combine(_root, "sounds", "land.wav"), TestWave.Create(0.25f));
        File.WriteAllText(Path.Combine(_root, "levels.json"), "{\"first\": 1}");
        File.WriteAllText(Path.Combine(_root, "sprites", "broken.png"), "not a png");
        // Root is static and outlives the instance, so every test has to point it at its own
        // folder.
        ResourceStore.Root = _root;
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Assets_load_by_path_without_extension_and_type_and_a_second_load_gives_the_same_one()
    {
        var texture = ResourceStore.Load<Texture>("sprites/hero");
        var sprite = ResourceStore.Load<Sprite>("sprites/hero");
        var clip = ResourceStore.Load<AudioClip>("sounds/land");
        var text = ResourceStore.Load<TextAsset>("levels");

        Assert.Equal((8, 8), (texture!.Width, texture.Height));
        // The sprite is built over the texture loaded before it, not over a second copy of the
        // image.
        Assert.Same(texture, sprite!.Texture);
        Assert.Equal(0.25f, clip!.Length, 0.001f);
        Assert.Equal("{\"first\": 1}", text!.Text);
        Assert.Same(texture, ResourceStore.Load<Texture>("sprites/hero"));
        // A backslash counts as a slash, so both spellings lead to the same cached clip.
        Assert.Same(clip, ResourceStore.Load<AudioClip>("sounds\\land"));
        // object matches any asset, and the sprite of the same path is loaded as well; the texture
        // is the one that must come back.
        Assert.Same(texture, ResourceStore.Load<object>("sprites/hero"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Nothing_of_that_type_at_the_path_is_null_without_an_error()
    {
        // Here the path exists but holds no sound, in the next line nothing exists, and in the
        // third no template is registered. All three are ordinary misses, not errors.
        Assert.Null(ResourceStore.Load<AudioClip>("sprites/hero"));
        Assert.Null(ResourceStore.Load<Texture>("sprites/missing"));
        Assert.Null(ResourceStore.Load<GameObject>("sprites/hero"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("sprites/../../secrets")]
    [InlineData("sprites\\..\\..\\secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("")]
    public void Paths_that_leave_the_store_are_refused_with_an_error(string path)
    {
        // Puts a real file where the climbing paths lead: sprites/../../secrets goes into sprites,
        // back to the root and on to its parent. Without this file null could simply mean that
        // nothing was found.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "secrets.txt"), "keep out");
        try
        {
            using var expected = LoggedErrors.Expect("resource path");
            Assert.Null(ResourceStore.Load<TextAsset>(path));
            Assert.Single(_log.Of(LogLevel.Error));
        }
        finally
        {
            // The file lies beside the root, so the recursive delete in Dispose would not remove
            // it.
            File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, "secrets.txt"));
        }
    }

    [Fact]
    public void A_file_that_cannot_be_decoded_is_an_error_and_null()
    {
        using var expected = LoggedErrors.Expect("sprites/broken");
        Assert.Null(ResourceStore.Load<Texture>("sprites/broken"));
        Assert.Contains("sprites/broken", Assert.Single(_log.Of(LogLevel.Error)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Registered_templates_load_as_objects_and_as_their_components()
    {
        var template = GameObject.CreateTemplate("Heart");
        var audio = template.AddComponent<AudioSource>();
        // One registration serves both lookups: the template itself as GameObject, and a component
        // on it by the component's type. A type that the template does not have gives null.
        ResourceStore.Register("items/heart", template);

        Assert.Same(template, ResourceStore.Load<GameObject>("items/heart"));
        Assert.Same(audio, ResourceStore.Load<AudioSource>("items/heart"));
        Assert.Null(ResourceStore.Load<Texture>("items/heart"));
    }

    [Fact]
    public void An_awaited_load_completes_on_the_frame_loop()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = 0;
        TextAsset? loaded = null;
        // Runs on the test's thread up to the await; the line after it records the thread on which
        // the load resumed.
        async Task LoadLevels()
        {
            loaded = await ResourceStore.LoadAsync<TextAsset>("levels");
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // The task must not be waited for here. The load completes on the frame loop, which this
        // same thread drives, so blocking would stop the frames it needs.
        var task = LoadLevels();
        // The file is read on the thread pool: give it real time between frames.
        _host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10));

        Assert.Equal("levels", loaded!.Name);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public async Task An_async_load_of_nothing_completes_at_once_with_null()
    {
        var missing = ResourceStore.LoadAsync<AudioClip>("missing");
        // Checked before any frame has run: a miss is known at once and comes as a null result,
        // not as an exception.
        Assert.True(missing.IsCompletedSuccessfully);
        Assert.Null(await missing);
    }

    [Fact]
    public void Unloading_an_asset_frees_it_and_the_next_load_reads_it_again()
    {
        var first = ResourceStore.Load<AudioClip>("sounds/land")!;
        ResourceStore.Unload(first);
        var second = ResourceStore.Load<AudioClip>("sounds/land");

        Assert.NotSame(first, second);
        // The sweep must spare the clip that second still refers to, so the load after it returns
        // the same object.
        ResourceStore.UnloadUnusedAssets();
        Assert.Same(second, ResourceStore.Load<AudioClip>("sounds/land"));
    }

    [Fact]
    public void A_destroyed_asset_is_not_handed_out_again_and_the_next_load_reads_a_live_one()
    {
        var texture = ResourceStore.Load<Texture>("sprites/hero")!;
        var clip = ResourceStore.Load<AudioClip>("sounds/land")!;
        // Destroys the assets directly, without telling the store through Unload, so the store has
        // to notice dead entries by itself at the next load.
        EngineObject.Destroy(texture);
        EngineObject.Destroy(clip);

        // The sprite is loaded first on purpose: it must bring in a live texture, and the texture
        // load after it must return that same one.
        var sprite = ResourceStore.Load<Sprite>("sprites/hero");
        var texture2 = ResourceStore.Load<Texture>("sprites/hero");
        var clip2 = ResourceStore.Load<AudioClip>("sounds/land");

        Assert.True(EngineObject.IsAlive(texture2) && EngineObject.IsAlive(clip2));
        Assert.NotSame(texture, texture2);
        Assert.NotSame(clip, clip2);
        Assert.Same(texture2, sprite!.Texture);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public async Task A_sprite_sheet_loads_as_an_atlas_over_the_texture_of_its_image()
    {
        var atlas = ResourceStore.Load<SpriteAtlas>("sprites/hero");

        Assert.Equal("hero", atlas!.Name);
        Assert.Equal(["red", "green", "blue", "panel"], atlas.Sprites.Select(s => s.Name));
        Assert.NotNull(atlas.GetAnimation("blink"));
        // Loading the atlas has already put its texture in the cache under the image's path.
        Assert.Same(ResourceStore.Load<Texture>("sprites/hero"), atlas.Texture);
        Assert.Same(atlas, ResourceStore.Load<SpriteAtlas>("sprites/hero"));
        var again = ResourceStore.LoadAsync<SpriteAtlas>("sprites/hero");
        // No frame is stepped here, so a cached asset has to complete an async load immediately.
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(atlas, await again);
        Assert.Null(ResourceStore.Load<SpriteAtlas>("sounds/land"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public async Task An_atlas_loaded_in_the_background_reads_the_descriptor_and_its_image()
    {
        var task = ResourceStore.LoadAsync<SpriteAtlas>("sprites/hero");
        // The files are read on the thread pool and the load finishes on the frame loop.
        _host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10));

        // Comes before the await because no more frames run from here on; awaiting an unfinished
        // load would hang.
        Assert.True(task.IsCompletedSuccessfully);
        var atlas = await task;
        Assert.Equal(4, atlas!.SpriteCount);
        Assert.Same(atlas.Texture, ResourceStore.Load<Texture>("sprites/hero"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("descriptor", "{ \"frames\": [ { \"name\": \"a\", \"rect\": { \"x\": 0, \"y\": 0, \"width\": 9, \"height\": 1 } } ] }", "(hero.json) could not be read: Frame \"a\": the rectangle (x 0, y 0, width 9, height 1) is not inside the 8 × 8 image")]
    [InlineData("descriptor", "{ \"frames\": ", "(hero.json) could not be read: The descriptor is not valid JSON")]
    [InlineData("image", "not a png", "(hero.json) could not be read: its image hero.png: \"hero\" is not a PNG image")]
    [InlineData("no image", "", "(hero.json) has no image hero.png beside it")]
    public void A_sheet_that_cannot_be_read_is_an_error_naming_the_file_and_nothing_of_it_is_kept(string broken, string content, string message)
    {
        var descriptor = Path.Combine(_root, "sprites", "hero.json");
        var image = Path.Combine(_root, "sprites", "hero.png");
        // Keeps the good bytes of both files, whichever one is broken, so that the repair below
        // can write both back.
        var good = (File.ReadAllBytes(descriptor), File.ReadAllBytes(image));
        switch (broken)
        {
            case "descriptor":
                File.WriteAllText(descriptor, content);
                break;
            case "image":
                File.WriteAllText(image, content);
                break;
            // The case without an image; its content is empty and not used.
            default:
                File.Delete(image);
                break;
        }

        // The block ends the expectation of an error before the repaired sheet is loaded, which
        // should succeed.
        using (LoggedErrors.Expect("\"sprites/hero\""))
        {
            Assert.Null(ResourceStore.Load<SpriteAtlas>("sprites/hero"));
        }

        var error = Assert.Single(_log.Of(LogLevel.Error)).Message;
        Assert.Contains("\"sprites/hero\"", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);

        File.WriteAllBytes(descriptor, good.Item1);
        File.WriteAllBytes(image, good.Item2);
        // The same path must now work, which shows that the failed load was not remembered. The
        // texture check after it covers the image, which was sound in the descriptor cases and
        // could have been kept.
        var mended = ResourceStore.Load<SpriteAtlas>("sprites/hero");
        Assert.Equal(4, mended!.SpriteCount);
        Assert.Same(mended.Texture, ResourceStore.Load<Texture>("sprites/hero"));
    }

    [FontFact]
    public void Fonts_load_from_ttf_and_otf_without_a_window()
    {
        Directory.CreateDirectory(Path.Combine(_root, "fonts"));
        File.Copy(TestFonts.LatinPath, Path.Combine(_root, "fonts", "body.ttf"));
        // The same font file under the second extension: this checks that .otf is found, not that
        // another format is read.
        File.Copy(TestFonts.LatinPath, Path.Combine(_root, "fonts", "title.otf"));

        var body = ResourceStore.Load<Font>("fonts/body");
        var title = ResourceStore.Load<Font>("fonts/title");

        // Both files have the same content, so the differing names can only come from the paths.
        Assert.Equal(("body", "title"), (body!.Name, title!.Name));
        Assert.Same(body, ResourceStore.Load<Font>("fonts/body"));
        Assert.Same(body, ResourceStore.Load<object>("fonts/body"));
        Assert.Null(ResourceStore.Load<Font>("sprites/hero"));
        Assert.False(Display.IsWindowOpen);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_file_that_is_no_font_is_an_error_and_null()
    {
        Directory.CreateDirectory(Path.Combine(_root, "fonts"));
        File.WriteAllText(Path.Combine(_root, "fonts", "junk.ttf"), "not a font at all");
        using var expected = LoggedErrors.Expect("fonts/junk");

        Assert.Null(ResourceStore.Load<Font>("fonts/junk"));
        var error = Assert.Single(_log.Of(LogLevel.Error)).Message;
        // The message gives both the resource path and the file name, since the path alone does
        // not say which extension was read.
        Assert.Contains("\"fonts/junk\" (junk.ttf)", error, StringComparison.Ordinal);
        Assert.Contains("is not a TrueType or OpenType font", error, StringComparison.Ordinal);
    }
}
