/*
 * Tests BundleAssetHelper against a real package that TestPackage builds into a temporary folder
 * for each test. Most tests call Ready first, then load through the helper while Frames steps the
 * host until the work is done. Whether a handle was given back is judged by object identity: after
 * UnloadUnusedAssets, Reloaded returns the same object if something still held it and a new one if
 * it was freed. Tests of errors that end a routine start it on the frame loop's context and expect
 * the text in the engine's log.
 */
using Stormdrop.Bundles;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using TamselFramework.Runtime;
using TamselFramework.Tests.Assets.BundleSupport;

namespace TamselFramework.Tests.Assets;

public sealed class BundleAssetHelperTests : FrameworkTest, IDisposable
{
    private readonly TestPackage _package = new();
    private readonly BundleAssetHelper _helper = new();
    private readonly MainThreadSynchronizationContext _frameLoop;

    public BundleAssetHelperTests()
    {
        // The host made its context current in the base constructor; the test runner replaces it around each test.
        _frameLoop = Assert.IsType<MainThreadSynchronizationContext>(SynchronizationContext.Current);
    }

    /// <summary>
    /// Hides the base method; since the class lists IDisposable again, a call through the interface
    /// lands here. The base Dispose must therefore be called by hand, and it comes last.
    /// </summary>
    public new void Dispose()
    {
        _package.Dispose();
        // TestPackage pointed this static root at its own folder, which has just been deleted, so
        // it is set back for whatever runs next.
        ResourceStore.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        base.Dispose();
    }

    [Fact]
    public void Initialize_sets_the_package_up_in_offline_mode_and_calls_back_when_it_is_ready()
    {
        var called = 0;
        _helper.Initialize(new BundleAssetHelper.Data(_package.Name, PlayMode.Offline), () => called++);
        // Looked up before any frame has run: the name, the mode and the default package are in
        // place as soon as Initialize returns, and only readiness takes frames.
        var package = BundleSystem.TryGetPackage(_package.Name);

        Assert.Equal(_package.Name, _helper.currentPackageName);
        Assert.Equal(PlayMode.Offline, _helper.playMode);
        Assert.Same(package, BundleSystem.DefaultPackage);
        Frames.Until(Host, () => called > 0);
        // The extra frames give a second, unwanted callback the chance to show itself.
        Host.Step(3);

        Assert.Equal(1, called);
        Assert.True(package!.IsInitialized);
        Assert.Equal(_package.Build.Version, package.ManifestVersion);
    }

    [Fact]
    public void Simulation_mode_loads_from_a_simulated_build_of_the_package_sources()
    {
        var ready = false;
        // SourceRoot is the folder above the package's sources; the package is found there by its
        // name.
        _helper.Initialize(new BundleAssetHelper.Data(_package.Name, PlayMode.Simulation) { SourceRoot = _package.SourcesRoot }, () => ready = true);
        Frames.Until(Host, () => ready);

        Assert.Equal(PlayMode.Simulation, BundleSystem.TryGetPackage(_package.Name)!.PlayMode);
        Assert.Equal(TestPackage.LevelText, _helper.LoadRawFileToText("levels/one"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("main")]
    public void Initialize_without_Data_raises_inside_its_routine_and_never_calls_back(object? userData)
    {
        using var expected = LoggedErrors.Expect("初始化资源加载系统失败,参数类型必须为 TamselFramework.Runtime.BundleAssetHelper+Data ");
        var called = false;

        Frames.OnFrameLoop(_frameLoop, () => _helper.Initialize(userData, () => called = true));
        Host.Step(3);

        Assert.False(called);
        // The argument's type is checked before anything is stored, so a rejected call leaves the
        // helper without a package name.
        Assert.Null(_helper.currentPackageName);
    }

    [Fact]
    public void Without_a_callback_the_routine_ends_with_an_error_once_the_package_is_ready()
    {
        using var expected = LoggedErrors.Expect("(Parameter 'callback')");

        Frames.OnFrameLoop(_frameLoop, () => _helper.Initialize(new BundleAssetHelper.Data(_package.Name, PlayMode.Offline), null));
        var package = BundleSystem.TryGetPackage(_package.Name)!;
        Frames.Until(Host, () => package.IsInitialized);
        // The package may be ready before the routine resumes. These frames let it reach the
        // missing callback and log its error while that error is still expected.
        Host.Step(3);
    }

    [Fact]
    public void Web_mode_ends_the_routine_with_an_error_after_the_package_was_created()
    {
        using var expected = LoggedErrors.Expect("does not support play mode Web");
        var called = false;

        Frames.OnFrameLoop(_frameLoop, () => _helper.Initialize(new BundleAssetHelper.Data(_package.Name, PlayMode.Web), () => called = true));
        Host.Step(3);

        Assert.False(called);
        // The mode is stored and the package created before initialization is refused, so both can
        // be seen although the routine failed.
        Assert.Equal(PlayMode.Web, _helper.playMode);
        Assert.False(BundleSystem.TryGetPackage(_package.Name)!.IsInitialized);
    }

    [Theory]
    [InlineData("icons_green", 4, 4)] // atlas "icons", sprite "green": the sheet's top-right quarter
    [InlineData("hero", 8, 0)] // one part: the whole texture at "hero"
    [InlineData("big_hero_1", 8, 0)] // three parts: the whole texture at "big_hero_1"
    public void An_asynchronous_sprite_key_with_one_underscore_names_an_atlas_and_its_sprite(string key, int width, int x)
    {
        Ready();

        var sprite = Frames.Await(Host, _helper.LoadAsync<Sprite>(key))!;

        // Width and x are enough to tell the cases apart: "green" is 4 wide and starts at x 4,
        // while a whole texture is 8 wide and starts at 0.
        Assert.Equal((width, x), ((int)sprite.Rect.Width, (int)sprite.Rect.X));
    }

    [Fact]
    public void Synchronous_load_of_a_sprite_never_applies_the_atlas_rule()
    {
        Ready();

        // The synchronous form looks for an asset called "icons_green" as it stands, and the
        // package has none. The same key succeeds below in the asynchronous form.
        var error = Assert.Throws<Exception>(() => _helper.Load<Sprite>("icons_green"));

        Assert.Equal("同步加载资源失败 : icons_green", error.Message);
        Assert.Equal("green", Frames.Await(Host, _helper.LoadAsync<Sprite>("icons_green"))!.Name);
    }

    [Fact]
    public void An_atlas_sprite_holds_its_atlas_until_it_is_unloaded()
    {
        Ready();
        var sprite = Frames.Await(Host, _helper.LoadAsync<Sprite>("icons_green"))!;
        // Loaded in its own right and given back at once, so from here only the sprite's hold can
        // keep the atlas alive.
        var atlas = Frames.Await(Host, _helper.LoadAsync<SpriteAtlas>("icons"))!;
        _helper.Unload(atlas);
        _helper.UnloadUnusedAssets();

        Assert.Same(atlas, Reloaded<SpriteAtlas>("icons"));

        // Unloading the sprite also lets go of the atlas behind it, so the next load builds a new
        // one.
        _helper.Unload(sprite);
        _helper.UnloadUnusedAssets();

        Assert.NotSame(atlas, Reloaded<SpriteAtlas>("icons"));
    }

    [Theory]
    [InlineData("icons_missing", "异步加载 Sprite 失败 : icons_missing")]
    [InlineData("nothing_green", "异步加载 SpriteAtlas 失败 : nothing")]
    [InlineData("hero_green", "异步加载 SpriteAtlas 失败 : hero")] // "hero" is a texture, not a sheet
    public void A_failed_atlas_sprite_gives_its_atlas_handle_back_and_fails_with_the_texts(string key, string message)
    {
        Ready();
        // Loaded and given back just to have an object to compare with. For "icons_missing" the
        // atlas does load before the sprite turns out to be absent; a handle kept after that
        // failure would make Reloaded return this same atlas.
        var atlas = Frames.Await(Host, _helper.LoadAsync<SpriteAtlas>("icons"))!;
        _helper.Unload(atlas);

        var error = Frames.Failure(Host, _helper.LoadAsync<Sprite>(key));
        _helper.UnloadUnusedAssets();

        Assert.Equal(message, error.Message);
        Assert.NotSame(atlas, Reloaded<SpriteAtlas>("icons"));
    }

    [Fact]
    public void Loading_twice_records_the_first_handle_and_one_unload_frees_the_asset()
    {
        Ready();
        var first = _helper.Load<Texture>("hero")!;

        Assert.Same(first, _helper.Load<Texture>("hero"));
        Assert.Same(first, Frames.Await(Host, _helper.LoadAsync<Texture>("hero")));

        // Three loads need only one Unload, because the helper keeps a single handle per asset.
        // The second call finds nothing recorded and does nothing.
        _helper.Unload(first);
        _helper.Unload(first);
        _helper.UnloadUnusedAssets();

        Assert.NotSame(first, Reloaded<Texture>("hero"));
    }

    [Fact]
    public void Unload_of_what_was_never_loaded_and_Destroy_of_null_change_nothing()
    {
        Ready();
        var texture = _helper.Load<Texture>("hero")!;

        // This texture did not come from the helper, so it has no handle to release, and the hold
        // on "hero" must survive all three calls.
        _helper.Unload(Texture.Solid("other", 1, 1, Color.White));
        _helper.Unload(null);
        _helper.Destroy(null);
        _helper.UnloadUnusedAssets();

        Assert.Same(texture, Reloaded<Texture>("hero"));
    }

    [Fact]
    public void Destroy_of_a_synchronous_clone_destroys_it_and_gives_its_template_back()
    {
        Ready();
        var parent = new GameObject("parent").Transform;
        parent.Position = new System.Numerics.Vector3(10, 0, 0);
        var template = _helper.Load<GameObject>("enemy")!;
        // With the helper's own hold given up, only the clone made below can keep the template
        // loaded.
        _helper.Unload(template);

        var clone = _helper.Instantiate<GameObject>("enemy", parent)!;

        Assert.Same(parent, clone.Transform.Parent);
        // The parent's x of 10 plus the child's local (1, 2, 0) gives (11, 2, 0), so the clone
        // takes its place relative to the parent.
        Assert.Equal(new System.Numerics.Vector3(11, 2, 0), clone.Transform.GetChild(0).Position);

        _helper.Destroy(clone);
        Host.Step();
        _helper.UnloadUnusedAssets();

        // The variable still refers to the object; the engine's equality operator reports a
        // destroyed object as equal to null, which Assert.Null would not see.
        Assert.True(clone == null);
        Assert.NotSame(template, Reloaded<GameObject>("enemy"));
    }

    [Fact]
    public void Asynchronous_instantiate_calls_back_with_a_clone_and_its_Destroy_gives_the_template_back()
    {
        Ready();
        var template = _helper.Load<GameObject>("enemy")!;
        _helper.Unload(template);
        GameObject? clone = null;

        _helper.InstantiateAsync<GameObject>("enemy", made => clone = made);
        // Here "is not null" tests the plain reference: it asks whether the callback has run, not
        // whether the clone is alive.
        Frames.Until(Host, () => clone is not null);

        Assert.NotSame(template, clone);
        Assert.Equal("eye", clone!.Transform.GetChild(0).GameObject.Name);

        _helper.Destroy(clone);
        Host.Step();
        _helper.UnloadUnusedAssets();

        Assert.True(clone == null);
        Assert.NotSame(template, Reloaded<GameObject>("enemy"));
    }

    [Fact]
    public void A_callback_form_whose_load_fails_logs_the_error_and_makes_no_call()
    {
        Ready();
        using var expected = LoggedErrors.Expect("异步加载资源失败 : nothing");
        var called = false;

        // A callback form returns no task to carry the failure, so it has to surface in the log,
        // which needs the frame loop's context.
        Frames.OnFrameLoop(_frameLoop, () => _helper.InstantiateAsync<GameObject>("nothing", _ => called = true));
        Host.Step(5);

        Assert.False(called);
    }

    [Fact]
    public void Raw_files_load_as_text_and_bytes_in_both_forms()
    {
        Ready();

        Assert.Equal(TestPackage.LevelText, _helper.LoadRawFileToText("levels/one"));
        Assert.Equal(TestPackage.BlobBytes, _helper.LoadRawFileToBytes("data/blob"));
        Assert.Equal(TestPackage.LevelText, Frames.Await(Host, _helper.LoadRawFileToTextAsync("levels/one")));
        Assert.Equal(TestPackage.BlobBytes, Frames.Await(Host, _helper.LoadRawFileToBytesAsync("data/blob")));

        string? text = null;
        _helper.LoadRawFileToTextAsync("levels/one", loaded => text = loaded);
        Frames.Until(Host, () => text is not null);
        Assert.Equal(TestPackage.LevelText, text);
    }

    [Fact]
    public void Failed_raw_file_loads_raise_the_texts_of_each_form()
    {
        Ready();

        // The texts are pinned to the letter. Both forms of the text load share one message and
        // both forms of the byte load another, while Instantiate's messages differ by form.
        Assert.Equal("异步加载文本数据失败 : missing", Assert.Throws<Exception>(() => _helper.LoadRawFileToText("missing")).Message);
        Assert.Equal("同步加载文本数据失败 : missing", Assert.Throws<Exception>(() => _helper.LoadRawFileToBytes("missing")).Message);
        Assert.Equal("异步加载文本数据失败 : missing", Frames.Failure(Host, _helper.LoadRawFileToTextAsync("missing")).Message);
        Assert.Equal("同步加载文本数据失败 : missing", Frames.Failure(Host, _helper.LoadRawFileToBytesAsync("missing")).Message);
        Assert.Equal("同步加载资源失败 : missing", Assert.Throws<Exception>(() => _helper.Instantiate<GameObject>("missing")).Message);
        Assert.Equal("异步加载资源失败 : missing", Frames.Failure(Host, _helper.InstantiateAsync<GameObject>("missing")).Message);
    }

    /// <summary>
    /// Has to run before any load: it initializes the helper in offline mode and steps frames until
    /// the ready callback has come.
    /// </summary>
    private void Ready()
    {
        var ready = false;
        _helper.Initialize(new BundleAssetHelper.Data(_package.Name, PlayMode.Offline), () => ready = true);
        Frames.Until(Host, () => ready);
    }

    /// <summary>What the package hands out now at the location, through a handle given straight back.</summary>
    private T? Reloaded<T>(string location)
        where T : EngineObject
    {
        // Goes to the bundle system directly, so the helper records nothing and the check does not
        // itself keep the asset loaded.
        var handle = BundleSystem.LoadAssetSync<T>(location);
        var asset = handle.GetAssetObject<T>();
        handle.Release();
        return asset;
    }
}
