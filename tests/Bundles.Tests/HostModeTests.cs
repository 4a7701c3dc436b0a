/*
 * Checks how a package behaves when its files come over HTTP, comparing load results with the
 * cache folder on disk and the server's request log. The usual path is to build into a served
 * folder, start a server on it, initialise with Parameters and load through LoadAsync. Restart
 * keeps the folders but drops the package, so a test must initialise again before its next load,
 * and whatever still loads with no request came from disk. The expected request lists are exact,
 * so an added load or a reordered step changes them.
 */
using Stormdrop.Bundles.Format;
using Stormdrop.Bundles.Tests.Fixtures;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles.Tests;

/// <summary>Host mode against an asset server on loopback: the package's files are served from a build, nothing is built in unless a test says so.</summary>
public sealed class HostModeTests
{
    /// <summary>
    /// With no fallback given, both addresses are the main one, so a retry on the fallback reaches
    /// the same server. With no builtin given, the empty TestBuiltin answers false for any file,
    /// even when a build lies in the built-in folder.
    /// </summary>
    private static HostModeParameters Parameters(string main, string? fallback = null, IBuiltinFileQueryServices? builtin = null) => new()
    {
        RemoteServices = new TestRemote(main, fallback ?? main),
        BuiltinQueryServices = builtin ?? new TestBuiltin(),
        DecryptionServices = new TestDecryption(),
    };

    /// <summary>
    /// Lies under the data folder, which Restart hands to the next run unchanged; that is what lets
    /// a later run find earlier downloads.
    /// </summary>
    private static string CacheFolder(BundleTestRun run) => Path.Combine(run.Data, "bundles", "main");

    /// <summary>
    /// Steps frames until the handle is done, whether it succeeded or failed, so the caller has to
    /// check Status itself.
    /// </summary>
    private static AssetHandle LoadAsync<T>(BundleTestRun run, BundlePackage package, string location)
        where T : EngineObject
    {
        var handle = package.LoadAssetAsync<T>(location);
        run.StepUntilDone(handle);
        return handle;
    }

    [Fact]
    public void The_first_run_downloads_into_the_cache_and_the_next_run_loads_from_it_without_a_download()
    {
        using var run = new BundleTestRun();
        // Kept apart from the built-in bundles folder, so the package can only reach these files
        // through the server.
        var served = Path.Combine(run.Root, "served");
        var built = run.Build(output: served, scramble: ScrambleForm.Xor);
        // Declared after the run and therefore disposed before it, so the server has stopped by
        // the time the run deletes the folder being served.
        using var server = FaultyAssetServer.Start(served);

        var package = run.Initialize(Parameters(server.Address));
        Assert.Equal(built.Version, package.ManifestVersion);
        var progress = new List<DownloadProgress>();
        package.DownloadProgressChanged += progress.Add;
        var atlas = LoadAsync<SpriteAtlas>(run, package, "sheets/ui");
        Assert.True(atlas.Status == OperationStatus.Succeeded, atlas.LastError);
        Assert.Equal("hello bundles", LoadAsync<TextAsset>(run, package, "texts/hello").GetAssetObject<TextAsset>()!.Text);
        // Bundle names come from the build, so the test finds the one holding sheets/ui through
        // the manifest; Single also fails the test if there is not exactly one.
        var bundle = built.Manifest.Bundles.Single(b => built.Manifest.Assets.Any(a => a.Location == "sheets/ui" && a.Bundle == b.Name));
        // A completed download must have reported the full size from the manifest, with the
        // fraction at exactly 1.
        Assert.Contains(progress, p => p.BundleName == bundle.Name && p.BytesReceived == bundle.Size && p.Fraction == 1f);
        // Both sides are still XOR-scrambled: the cache keeps the bytes as served, and
        // unscrambling happens on loading.
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, "main", bundle.Name)), File.ReadAllBytes(Path.Combine(CacheFolder(run), bundle.Name)));
        Assert.Empty(Directory.GetFiles(CacheFolder(run), "*.part"));

        run.Restart();
        // Taken after the restart and before the new initialisation, so that skipping this many
        // entries leaves just the second run's requests.
        var before = server.Requests.Count;
        package = run.Initialize(Parameters(server.Address));
        Assert.Equal(OperationStatus.Succeeded, LoadAsync<SpriteAtlas>(run, package, "sheets/ui").Status);
        // A synchronous load steps no frames; it can succeed here because the first run already
        // cached this bundle.
        Assert.Equal("hello bundles", package.LoadRawFileSync("texts/hello").GetRawFileText());
        // The version is asked again, the manifest and the bundles come from the cache.
        Assert.Equal(["main/main.version"], server.Requests.Skip(before).Select(r => r.File));
    }

    [Fact]
    public void Files_the_application_ships_are_read_in_place_and_only_the_others_downloaded()
    {
        using var run = new BundleTestRun();
        var built = run.Build();
        var served = Path.Combine(run.Root, "served");
        // Built from the same unchanged source as the built-in copy, so the served version matches
        // the shipped manifest and the manifest need not be requested.
        run.Build(output: served);
        using var server = FaultyAssetServer.Start(served);
        // This application ships every file but the sounds' bundle.
        var sounds = built.Manifest.Assets.Single(a => a.Location == "sounds/land").Bundle;
        // The file and its entry in the built-in list are removed together, so the disk and the
        // list agree that this bundle is not shipped.
        File.Delete(Path.Combine(run.BuiltinBundles, "main", sounds));
        var listPath = Path.Combine(run.BuiltinBundles, BuiltinFileList.FileName);
        var list = BuiltinFileList.Read(listPath);
        File.WriteAllBytes(listPath, new BuiltinFileList(list.Files.Where(f => f.Name != sounds).ToList()).Write());

        var package = run.Initialize(Parameters(server.Address, builtin: new BuiltinFileQueryService()));
        Assert.Equal(OperationStatus.Succeeded, LoadAsync<Texture>(run, package, "sprites/hero").Status);
        Assert.Equal(OperationStatus.Succeeded, LoadAsync<Engine.Audio.AudioClip>(run, package, "sounds/land").Status);
        // The order counts too: the version is asked for during initialisation, the sounds' bundle
        // only when its asset is loaded.
        Assert.Equal(["main/main.version", $"main/{sounds}"], server.Requests.Select(r => r.File));
        // The hero texture was loaded as well, yet its bundle is absent here, which shows that
        // shipped bundles are not copied into the cache.
        Assert.Equal([sounds], Directory.GetFiles(CacheFolder(run), "*.bundle").Select(Path.GetFileName));
    }

    [Fact]
    public void A_bundle_that_fails_its_check_fails_the_load_clearly_and_the_last_good_copy_stays()
    {
        using var run = new BundleTestRun();
        var served = Path.Combine(run.Root, "served");
        var first = run.Build(output: served);
        using var server = FaultyAssetServer.Start(served);
        var package = run.Initialize(Parameters(server.Address));
        Assert.Equal(OperationStatus.Succeeded, LoadAsync<Texture>(run, package, "sprites/hero").Status);
        var goodName = first.Manifest.Assets.Single(a => a.Location == "sprites/hero").Bundle;
        // Read now, while the first version is current, to compare with the cached file after the
        // failed update.
        var good = File.ReadAllBytes(Path.Combine(CacheFolder(run), goodName));

        // A new version changes the hero's bundle, and the server sends it with one byte changed.
        BundleTestRun.Write(run.Source(), "sprites/hero.png", Png.Noise(8, 8, 99));
        // Source writes its files only when the folder is missing, so the changed picture survives
        // into this build, which goes to the folder the running server already serves.
        var second = run.Build(output: served);
        var newName = second.Manifest.Assets.Single(a => a.Location == "sprites/hero").Bundle;
        Assert.NotEqual(goodName, newName);
        // Flipping the last byte keeps the length the same, so a size check alone would pass and
        // only the hash can tell. The key includes the package folder, as the server looks files
        // up by the path requested.
        server.Tamper($"main/{newName}", bytes => { var copy = bytes.ToArray(); copy[^1] ^= 0xFF; return copy; });

        run.Restart();
        package = run.Initialize(Parameters(server.Address));
        Assert.Equal(second.Version, package.ManifestVersion);
        var handle = LoadAsync<Texture>(run, package, "sprites/hero");
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains($"The bundle \"{newName}\" downloaded from the asset server is refused: its SHA-256 is", handle.LastError, StringComparison.Ordinal);
        Assert.Equal(handle.LastError, package.LastLoadError);
        // Refused bytes must leave neither a finished file nor a part: a finished one would be
        // taken for good by the next run, and a part would be resumed from bad data.
        Assert.False(File.Exists(Path.Combine(CacheFolder(run), newName)));
        Assert.Empty(Directory.GetFiles(CacheFolder(run), "*.part"));
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(CacheFolder(run), goodName)));
        // What did not change still loads, from the cache.
        Assert.Equal(OperationStatus.Succeeded, LoadAsync<SpriteAtlas>(run, package, "sheets/ui").Status);
    }

    [Fact]
    public void With_the_main_address_down_the_fallback_serves_and_with_both_down_the_last_cached_manifest_is_used()
    {
        using var run = new BundleTestRun();
        var served = Path.Combine(run.Root, "served");
        var built = run.Build(output: served);
        using var server = FaultyAssetServer.Start(served);
        // Comes from a listener that is closed again, so connections to that port are refused.
        var down = FaultyAssetServer.DownAddress();

        // Only the fallback answers here, so the manifest and the prefab's bundles reach the cache
        // through it, and the second half of the test relies on them.
        var package = run.Initialize(Parameters(down, server.Address));
        Assert.Equal(built.Version, package.ManifestVersion);
        Assert.Equal(OperationStatus.Succeeded, LoadAsync<GameObject>(run, package, "prefabs/hero").Status);

        run.Restart();
        package = run.Initialize(Parameters(down, down));
        Assert.Equal(built.Version, package.ManifestVersion);
        Assert.Equal(OperationStatus.Succeeded, LoadAsync<GameObject>(run, package, "prefabs/hero").Status);
        // Never downloaded, and no server to ask: that load fails, the package stays usable.
        var sound = LoadAsync<Engine.Audio.AudioClip>(run, package, "sounds/land");
        // The sound was not loaded in the first run, so the cache has its manifest entry but not
        // its bundle.
        Assert.Equal(OperationStatus.Failed, sound.Status);
        Assert.Contains("could not be downloaded", sound.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_server_unreachable_the_built_in_manifest_is_used_else_initialisation_fails_clearly()
    {
        using var run = new BundleTestRun();
        var built = run.Build();
        var down = FaultyAssetServer.DownAddress();
        // Takes in the version and manifest files as well as the bundles, since initialising
        // without a server needs them too.
        var shipped = Directory.GetFiles(Path.Combine(run.BuiltinBundles, "main")).Select(Path.GetFileName).ToArray();

        var package = run.Initialize(Parameters(down, down, new TestBuiltin(shipped!)));
        Assert.Equal(built.Version, package.ManifestVersion);
        Assert.Equal(OperationStatus.Succeeded, LoadAsync<Texture>(run, package, "sprites/hero").Status);
        // The folder may not exist at all, and GetFiles throws on a missing folder, so existence
        // is tested first.
        Assert.False(Directory.Exists(CacheFolder(run)) && Directory.GetFiles(CacheFolder(run), "*.bundle").Length > 0);

        run.Restart();
        // Must be in place before the failing initialisation, because an undeclared logged error
        // fails the test.
        using var expected = LoggedErrors.Expect("The package \"main\" failed to initialise");
        package = run.Initialize(Parameters(down, down));
        // Initialize returns the package whatever the outcome, and the shipped files are no help
        // now because the default TestBuiltin denies them.
        Assert.False(package.IsInitialized);
        // Started again directly, because the helper does not hand back the operation that carries
        // the error text.
        var operation = package.InitializeAsync(Parameters(down, down));
        run.StepUntilDone(operation);
        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains("could not be initialised in host mode", operation.Error, StringComparison.Ordinal);
        Assert.Contains("could not be fetched from the asset server", operation.Error, StringComparison.Ordinal);
        Assert.Contains("has no built-in manifest", operation.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_download_cut_half_way_is_resumed_and_never_used_before_it_is_whole()
    {
        using var run = new BundleTestRun();
        var served = Path.Combine(run.Root, "served");
        var built = run.Build(output: served);
        using var server = FaultyAssetServer.Start(served);
        var name = built.Manifest.Assets.Single(a => a.Location == "fonts/inter").Bundle;
        var size = built.Manifest.Bundles.Single(b => b.Name == name).Size;

        // Cut on every address: the load fails, only the part is kept.
        server.CutHalfWay($"main/{name}", times: 3);
        var package = run.Initialize(Parameters(server.Address));
        var failed = LoadAsync<Font>(run, package, "fonts/inter");
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Contains("could not be downloaded", failed.LastError, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(CacheFolder(run), name)));
        var kept = new FileInfo(Path.Combine(CacheFolder(run), name + ".part")).Length;
        // Strictly between nothing and the whole: the part holds something to resume, but cannot
        // pass for a finished bundle.
        Assert.InRange(kept, 1, size - 1);

        // The next run picks up where the part stops; one more cut on the way is resumed too.
        run.Restart();
        // Sets the remaining cuts to one rather than adding to them.
        server.CutHalfWay($"main/{name}", times: 1);
        package = run.Initialize(Parameters(server.Address));
        var font = LoadAsync<Font>(run, package, "fonts/inter");
        Assert.True(font.Status == OperationStatus.Succeeded, font.LastError);
        // Equal bytes show that the resumed pieces were joined without a gap or an overlap.
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, "main", name)), File.ReadAllBytes(Path.Combine(CacheFolder(run), name)));
        var ranges = server.Requests.Where(r => r.File == $"main/{name}").Select(r => r.Range).ToList();
        // Three cut requests in the first run, then one cut and one completed in the second. Index
        // 3 is therefore the second run's first request, which must start at the kept length.
        Assert.Equal(5, ranges.Count);
        Assert.Equal($"bytes={kept}-", ranges[3]);
        Assert.StartsWith("bytes=", ranges[4], StringComparison.Ordinal);
    }

    [Fact]
    public void The_bundlers_asset_server_serves_a_first_download()
    {
        using var run = new BundleTestRun();
        var served = Path.Combine(run.Root, "served");
        // The offset form puts the data behind a prefix, so loading also depends on TestDecryption
        // giving the matching offset.
        run.Build(output: served, scramble: ScrambleForm.Offset);
        using var server = new BundlerServer(served);
        var address = server.Address;

        var package = run.Initialize(Parameters(address));
        // Checked before loading, since the helper does not report a failed initialisation.
        Assert.True(package.IsInitialized);
        var atlas = LoadAsync<SpriteAtlas>(run, package, "sheets/ui");
        Assert.True(atlas.Status == OperationStatus.Succeeded, atlas.LastError);
        Assert.Equal("hello bundles", package.LoadRawFileSync("texts/hello").GetRawFileText());
    }
}
