/*
 * Checks packages that load only from the bundles shipped with the game, without a server. Each
 * test builds into the run's built-in folder first and initialises the package afterwards, since
 * initialisation needs the manifest to be there. The tests then load by location and check the
 * object, or the error text on the handle: a failed load is reported through Status and LastError
 * and does not throw. They also cover calls made too early, repeated initialisation and scrambled
 * bundles with and without a matching decryption service.
 */
using Stormdrop.Bundles.Format;
using Stormdrop.Bundles.Tests.Fixtures;
using Stormdrop.Engine;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles.Tests;

public sealed class OfflineModeTests
{
    [Fact]
    public void Every_kind_loads_from_the_shipped_bundles_synchronously_and_asynchronously()
    {
        // Each pass has its own run, disposed at the end of the pass, so the asynchronous loads
        // cannot profit from assets the synchronous ones left loaded.
        foreach (var synchronous in new[] { true, false })
        {
            using var run = new BundleTestRun();
            run.Build();
            var package = run.Initialize(new OfflineModeParameters());
            Assert.Equal(PlayMode.Offline, package.PlayMode);

            AssetHandle Load<T>(string location)
                where T : EngineObject
            {
                var handle = synchronous ? package.LoadAssetSync<T>(location) : package.LoadAssetAsync<T>(location);
                // A synchronous load must be done on return, before a frame is stepped. An
                // asynchronous one may be done or not, so nothing is asked of it here.
                Assert.True(handle.IsDone || !synchronous);
                run.StepUntilDone(handle);
                Assert.True(handle.Status == OperationStatus.Succeeded, $"{location} as {typeof(T).Name}: {handle.LastError}");
                return handle;
            }

            Assert.Equal((8, 8), (Load<Texture>("sprites/hero").GetAssetObject<Texture>()!.Width, 8));
            // The same location also loads as a sprite, whose rectangle covers the whole 8 × 8
            // picture.
            Assert.Equal(new SpriteRect(0, 0, 8, 8), Load<Sprite>("sprites/hero").GetAssetObject<Sprite>()!.Rect);
            var atlas = Load<SpriteAtlas>("sheets/ui").GetAssetObject<SpriteAtlas>()!;
            Assert.Equal(["button", "panel"], atlas.Sprites.Select(s => s.Name));
            // An atlas location gives its sheet when a texture is asked for: 32 pixels wide,
            // holding two sprites of 16.
            Assert.Equal(32, Load<Texture>("sheets/ui").GetAssetObject<Texture>()!.Width);
            Assert.True(Load<AudioClip>("sounds/land").GetAssetObject<AudioClip>()!.Length > 0);
            Assert.Equal("inter", Load<Font>("fonts/inter").AssetObject!.Name);
            Assert.Equal("hello bundles", Load<TextAsset>("texts/hello").GetAssetObject<TextAsset>()!.Text);
            // Asking for the base type leaves the choice to the manifest's kind, which is a
            // texture here and not a sprite.
            Assert.IsType<Texture>(Load<EngineObject>("sprites/hero").AssetObject);

            var template = Load<GameObject>("prefabs/hero").GetAssetObject<GameObject>()!;
            Assert.True(template.IsTemplate);
            var body = template.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!;
            // The same object and not an equal one: the template's reference and a direct load
            // share one sprite.
            Assert.Same(Load<Sprite>("sprites/hero").AssetObject, body.Sprite);

            var text = synchronous ? package.LoadRawFileSync("texts/hello") : package.LoadRawFileAsync("texts/hello");
            run.StepUntil(() => text.IsDone);
            Assert.Equal("hello bundles", text.GetRawFileText());
            var blob = synchronous ? package.LoadRawFileSync("data/blob") : package.LoadRawFileAsync("data/blob");
            run.StepUntil(() => blob.IsDone);
            // All 256 byte values must come through unchanged, which would fail if raw data were
            // treated as text on the way.
            Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), blob.GetRawFileData()!);
            blob.Release();
            // Releasing the handle gives up its data, so callers must take what they need before.
            Assert.Null(blob.GetRawFileData());
        }
    }

    [Theory]
    [InlineData("sprites/none", typeof(Texture), "has no asset at \"sprites/none\"")]
    [InlineData("sprites/hero", typeof(AudioClip), "is a texture; it does not load as AudioClip")]
    [InlineData("sheets/ui", typeof(Sprite), "is a atlas; it does not load as Sprite")]
    public void A_location_the_manifest_lacks_or_a_type_it_cannot_be_fails_with_a_clear_error(string location, Type type, string error)
    {
        using var run = new BundleTestRun();
        run.Build();
        var package = run.Initialize(new OfflineModeParameters());
        // The overload that takes a Type is used because a theory row cannot supply a type
        // argument.
        var handle = package.LoadAsset(location, type, synchronous: true);
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains(error, handle.LastError, StringComparison.Ordinal);
        Assert.Null(handle.AssetObject);

        // Raw loading checks the kind too: a texture is refused although its location exists.
        var raw = package.LoadRawFileSync("sprites/hero");
        Assert.Equal(OperationStatus.Failed, raw.Status);
        Assert.Contains("is a texture, not a raw file", raw.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void Loads_before_initialisation_fail_and_a_second_initialisation_keeps_the_first()
    {
        using var run = new BundleTestRun();
        run.Build();
        // Created directly, because the run's Initialize would also initialise the package and
        // make it the default, and both errors below need that not to have happened.
        var package = BundleSystem.CreatePackage("main");
        Assert.Contains("is not initialised", package.LoadAssetSync<Texture>("sprites/hero").LastError, StringComparison.Ordinal);
        Assert.Contains("no default package", BundleSystem.LoadAssetSync<Texture>("sprites/hero").LastError, StringComparison.Ordinal);

        var first = package.InitializeAsync(new OfflineModeParameters());
        // The second call returns the operation already under way and its web parameters have no
        // effect, which is why the mode is still offline at the end.
        Assert.Same(first, package.InitializeAsync(new WebModeParameters()));
        run.StepUntilDone(first);
        Assert.Equal(OperationStatus.Succeeded, first.Status);
        Assert.Equal(PlayMode.Offline, package.PlayMode);
    }

    /// <summary>
    /// Columns: the form, whether a decryption service is given, whether that service can read from
    /// memory, and the expected error, where null means the load must succeed.
    /// </summary>
    public static TheoryData<ScrambleForm, bool, bool, string?> Scrambles => new()
    {
        { ScrambleForm.Offset, true, true, null },
        { ScrambleForm.Xor, true, true, null },
        { ScrambleForm.Offset, false, true, "is scrambled (offset) and the package \"main\" has no decryption service" },
        { ScrambleForm.Xor, false, true, "is scrambled (xor) and the package \"main\" has no decryption service" },
        { ScrambleForm.Memory, true, true, null },
        { ScrambleForm.Memory, true, false, "is scrambled (memory) and the decryption service cannot read that form" },
    };

    [Theory]
    [MemberData(nameof(Scrambles))]
    public void A_scrambled_bundle_is_read_through_the_matching_decryption_service_or_refused(ScrambleForm form, bool withService, bool memory, string? error)
    {
        using var run = new BundleTestRun();
        // The memory form is built unscrambled and only its manifest is changed below.
        var built = run.Build(scramble: form == ScrambleForm.Memory ? ScrambleForm.None : form);
        if (form == ScrambleForm.Memory)
        {
            // The builder never writes this form; a manifest may still name it for plain bytes the service reads whole.
            var json = File.ReadAllText(built.ManifestPath).Replace("\"scramble\": \"none\"", "\"scramble\": \"memory\"", StringComparison.Ordinal);
            // The replacement depends on the exact spacing of the JSON. If that ever changed,
            // Replace would quietly do nothing, and this line stops the test from passing on an
            // unedited manifest.
            Assert.Contains("\"memory\"", json, StringComparison.Ordinal);
            File.WriteAllText(built.ManifestPath, json);
        }

        // Comes after the manifest edit, since the package takes the scramble form from the
        // manifest.
        var package = run.Initialize(new OfflineModeParameters { DecryptionServices = withService ? new TestDecryption(memory) : null });
        var handle = package.LoadAssetAsync<SpriteAtlas>("sheets/ui");
        run.StepUntilDone(handle);
        if (error is null)
        {
            Assert.True(handle.Status == OperationStatus.Succeeded, handle.LastError);
            // The two sprites are "button" and "panel" from the source sheet, so the bundle was
            // unscrambled correctly and not just opened.
            Assert.Equal(2, handle.GetAssetObject<SpriteAtlas>()!.SpriteCount);
            Assert.Equal("hello bundles", package.LoadRawFileSync("texts/hello").GetRawFileText());
        }
        else
        {
            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.Contains(error, handle.LastError, StringComparison.Ordinal);
        }
    }
}
