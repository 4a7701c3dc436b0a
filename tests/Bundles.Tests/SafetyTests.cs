/*
 * Feeds packages with hostile or damaged input and checks that it is refused with an error that
 * names the cause. Each test builds good bundles or writes a small manifest by hand, spoils one
 * thing on disk or on the local server, and then initialises or loads. Manifest and version faults
 * show up while the package initialises, bundle faults when an asset is loaded. Where an error is
 * logged, the test announces it through LoggedErrors.Expect before the step that causes it.
 */
using System.Security.Cryptography;
using System.Text;
using Stormdrop.Bundles.Format;
using Stormdrop.Bundles.Tests.Fixtures;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Bundles.Tests;

/// <summary>Names from manifests and servers stay inside their folders; broken files are refused with a clear error.</summary>
public sealed class SafetyTests
{
    /// <summary>
    /// Writes the version file and the manifest it leads to. The version stands in the manifest's
    /// file name as well as in its text, and the bundle name both in the bundle entry and in the
    /// asset that refers to it, so the two stay consistent and only the value under test is out of
    /// order.
    /// </summary>
    private static void WriteManifestJson(string folder, string package, string version, string bundleName)
    {
        File.WriteAllText(Path.Combine(folder, $"{package}.version"), version);
        File.WriteAllText(Path.Combine(folder, $"{package}_{version}.manifest.json"), $$"""
            {"format": 1, "package": "{{package}}", "version": "{{version}}",
             "bundles": [{"name": "{{bundleName}}", "size": 1, "sha256": "{{new string('0', 64)}}", "scramble": "none"}],
             "assets": [{"location": "x", "kind": "raw", "bundle": "{{bundleName}}"}]}
            """);
    }

    /// <summary>
    /// The first row keeps the version v1 and spoils the bundle name inside the manifest; the
    /// second has a plain bundle name and spoils the version file.
    /// </summary>
    [Theory]
    [InlineData("v1", "../../x", "bundles[0].name")]
    [InlineData("../../x", "main_x.bundle", "names the version \"../../x\", which is not a plain file name")]
    public void A_manifest_or_version_naming_a_path_out_of_the_folder_fails_the_initialisation(string version, string bundle, string error)
    {
        using var run = new BundleTestRun();
        var folder = Directory.CreateDirectory(Path.Combine(run.BuiltinBundles, "main")).FullName;
        WriteManifestJson(folder, "main", "v1", bundle);
        // Replaces the version file just written. In the second row the manifest remains under v1,
        // so the path stands in main.version alone.
        File.WriteAllText(Path.Combine(folder, "main.version"), version);

        using var expected = LoggedErrors.Expect("The package \"main\" failed to initialise");
        var package = BundleSystem.CreatePackage("main");
        var operation = package.InitializeAsync(new OfflineModeParameters());
        run.StepUntilDone(operation);
        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains(error, operation.Error, StringComparison.Ordinal);
        Assert.False(package.IsInitialized);
    }

    [Fact]
    public void A_server_announcing_a_version_or_manifest_that_leaves_the_cache_is_refused_and_the_last_cached_manifest_used()
    {
        using var run = new BundleTestRun();
        var served = Path.Combine(run.Root, "served");
        // The bundles go to the served folder and not to the built-in one, so the package has to
        // fetch them from the server.
        var built = run.Build(output: served);
        using var server = FaultyAssetServer.Start(served);
        var parameters = new HostModeParameters
        {
            RemoteServices = new TestRemote(server.Address, server.Address),
            BuiltinQueryServices = new TestBuiltin(),
        };
        // This first good start puts the manifest in the cache that both later rounds have to fall
        // back on.
        var package = run.Initialize(parameters);
        Assert.Equal(built.Version, package.ManifestVersion);

        // The version is changed along with the bundle name, so that the text agrees with the file
        // name main_v2.manifest.json and the path is the only thing left to refuse.
        var evil = File.ReadAllText(built.ManifestPath)
            .Replace(built.Manifest.Bundles[0].Name, "../../evil", StringComparison.Ordinal)
            .Replace(built.Version, "v2", StringComparison.Ordinal);
        // The first round announces a version that is itself a path; the second announces a plain
        // version whose manifest names a bundle by a path.
        foreach (var (version, manifest) in new[] { ("../../evil", (string?)null), ("v2", evil) })
        {
            File.WriteAllText(Path.Combine(served, "main", "main.version"), version);
            if (manifest is not null)
            {
                File.WriteAllText(Path.Combine(served, "main", "main_v2.manifest.json"), manifest);
            }

            // Starts afresh with the same parameters, so the version reported next has to come
            // from the cache and not from the package already in memory.
            run.Restart();
            package = run.Initialize(parameters);
            Assert.True(package.IsInitialized, version);
            Assert.Equal(built.Version, package.ManifestVersion);
            // Looks in two of the folders above the cache where a file named evil could land if
            // the path were followed.
            Assert.False(File.Exists(Path.Combine(run.Data, "evil")) || File.Exists(Path.Combine(run.Root, "evil")));
            Assert.Equal(OperationStatus.Succeeded, package.LoadAssetSync<Texture>("sprites/hero").Status);
        }

        // Three initialisations ask for the version file once each; taking off the first good one
        // leaves 3 - 1 = 2 for the two rounds.
        Assert.Equal(2, server.CountRequests(f => f == "main/main.version") - 1);
        // Only the second round announces v2, and its refused manifest is not fetched again.
        Assert.Equal(1, server.CountRequests(f => f == "main/main_v2.manifest.json"));
    }

    [Fact]
    public void A_truncated_tampered_or_corrupt_bundle_is_refused_with_a_clear_error()
    {
        using var run = new BundleTestRun();
        var built = run.Build();
        var folder = Path.Combine(run.BuiltinBundles, "main");
        // Bundle names are taken from the built manifest, by the one asset that has the location;
        // Single throws if there is none or more than one.
        string BundleOf(string location) => built.Manifest.Assets.Single(a => a.Location == location).Bundle;

        var truncated = Path.Combine(folder, BundleOf("sprites/hero"));
        // Ten bytes fewer than the manifest states, so the size is what gives this bundle away.
        File.WriteAllBytes(truncated, File.ReadAllBytes(truncated)[..^10]);
        var tampered = Path.Combine(folder, BundleOf("sheets/ui"));
        var bytes = File.ReadAllBytes(tampered);
        // Flips bits of the last byte and keeps the length, so the size still matches and only the
        // hash can tell.
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(tampered, bytes);
        // A bundle whose table claims more entries than it has, with a manifest that vouches for it.
        var corruptName = BundleOf("texts/hello");
        var corrupt = File.ReadAllBytes(Path.Combine(folder, corruptName));
        corrupt[12] = 0xFF;
        corrupt[13] = 0xFF;
        File.WriteAllBytes(Path.Combine(folder, corruptName), corrupt);
        var manifest = built.Manifest;
        // The hash is computed anew from the altered bytes, and the length has not changed. The
        // bundle therefore passes both checks against the manifest and has to be refused when its
        // table is read.
        var bundles = manifest.Bundles.Select(b => b.Name == corruptName ? b with { Sha256 = Convert.ToHexStringLower(SHA256.HashData(corrupt)) } : b).ToList();
        File.WriteAllBytes(built.ManifestPath, ManifestFile.Write(new PackageManifest(manifest.Package, manifest.Version, bundles, manifest.Assets)));

        var package = run.Initialize(new OfflineModeParameters());
        // The list mixes synchronous and asynchronous loads, so both ways of opening a bundle meet
        // a broken one.
        var cases = new (AssetHandle Handle, string Error)[]
        {
            (package.LoadAssetSync<Texture>("sprites/hero"), "bytes where the manifest says"),
            (package.LoadAssetAsync<SpriteAtlas>("sheets/ui"), "its SHA-256 is"),
            (package.LoadAssetSync<Engine.Resources.TextAsset>("texts/hello"), corruptName),
        };
        foreach (var (handle, error) in cases)
        {
            run.StepUntilDone(handle);
            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.Contains(error, handle.LastError, StringComparison.Ordinal);
        }

        // Counted before the next load: a refused bundle must not stay open.
        Assert.Equal(0, package.OpenBundleCount);
        // A bundle that was left alone still loads, so one broken file does not spoil the package.
        Assert.Equal(OperationStatus.Succeeded, package.LoadAssetSync<Engine.Audio.AudioClip>("sounds/land").Status);
    }

    [Fact]
    public void A_bundle_that_is_a_link_out_of_its_folder_is_not_followed()
    {
        using var run = new BundleTestRun();
        var built = run.Build();
        var name = built.Manifest.Assets.Single(a => a.Location == "sprites/hero").Bundle;
        var inside = Path.Combine(run.BuiltinBundles, "main", name);
        var outside = Path.Combine(run.Root, name);
        // The content stays as built and only its place changes, so the link itself is the one
        // possible cause of the failure.
        File.Move(inside, outside);
        File.CreateSymbolicLink(inside, outside);

        var package = run.Initialize(new OfflineModeParameters());
        var handle = package.LoadAssetSync<Texture>("sprites/hero");
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("is a link that leads out of the folder", handle.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void The_built_in_file_list_is_read_once_and_one_that_cannot_be_read_means_nothing_is_built_in()
    {
        using var run = new BundleTestRun();
        run.Build();
        var list = Path.Combine(run.BuiltinBundles, BuiltinFileList.FileName);
        var service = new BuiltinFileQueryService();
        var manifest = Directory.GetFiles(Path.Combine(run.BuiltinBundles, "main"), "*.manifest.json").Single();
        Assert.True(service.QueryBuiltinFile("main", Path.GetFileName(manifest)));
        Assert.True(service.QueryBuiltinFile("other", Path.GetFileName(manifest)));
        Assert.False(service.QueryBuiltinFile("main", "main_other.bundle"));
        File.Delete(list);
        // The list is gone from disk by now, so this answer comes from what the service read for
        // the earlier queries; a new service finds no list and says no.
        Assert.True(service.QueryBuiltinFile("main", "main.version"));
        Assert.False(new BuiltinFileQueryService().QueryBuiltinFile("main", "main.version"));

        // Valid JSON whose one entry names a path out of the folder.
        File.WriteAllText(list, """{"files":[{"package":"main","name":"../x"}]}""");
        var broken = new BuiltinFileQueryService();
        using var expected = LoggedErrors.Expect("The list of built-in bundle files");
        // Asks for the very name that is listed, so the answer no comes from refusing the list and
        // not from a missing entry.
        Assert.False(broken.QueryBuiltinFile("main", "../x"));
        Assert.False(broken.QueryBuiltinFile("main", "main.version"));
    }
}
