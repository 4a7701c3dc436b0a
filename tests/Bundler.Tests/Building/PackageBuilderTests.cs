/*
 * Exercises the package build end to end: source files go into a temporary folder, PackageBuilder
 * turns them into bundles, a manifest, a version file and a list of built-in files, and the tests
 * read those back from disk. WriteSource lays out the shared valid source and Build runs it as
 * package "main". The failure tests start from that same source and spoil one or more files, so
 * the problems they count come from the spoiled files. Temporary folders are created per test, and
 * no state passes from one test to another.
 */
using System.Security.Cryptography;
using System.Text;
using Stormdrop.Bundles.Building;
using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundler.Tests.Building;

/// <summary>
/// Several tests count on the exact content of WriteSource: nine visible files make eight assets,
/// nine bundle entries and five bundles. A file added there changes those numbers, and the
/// template's three references must stay resolvable or the builds meant to succeed will fail.
/// </summary>
public sealed class PackageBuilderTests
{
    /// <summary>One file of every kind, in two top-level folders and the top level.</summary>
    private static void WriteSource(TemporaryFolder source)
    {
        // The image and the sheet share the location "sprites/hero" and together become one Atlas
        // asset; sky.png has no sheet beside it and so becomes a Texture.
        source.Write("sprites/hero.png", TestAssets.Read("quadrants.png"));
        source.Write("sprites/hero.json", TestAssets.Read("quadrants.json"));
        source.Write("sprites/sky.png", TestAssets.Read("quadrants.png"));
        source.Write("sounds/click.wav", "RIFF....WAVE"u8.ToArray());
        // The upper-case extension is deliberate input: the entry is expected to carry ".ogg", so
        // the kind and the stored extension must not depend on case.
        source.Write("sounds/music.OGG", "OggS"u8.ToArray());
        source.Write("fonts/body.ttf", new byte[] { 0, 1, 0, 0 });
        // The three arguments are JSON values put into the template as they are.
        // "sprites/hero#red" names the sprite "red" inside a sheet, "sprites/sky" a whole texture,
        // and "text" a raw asset.
        source.Write("levels/one.template.json", Template("""{ "sprite": "sprites/hero#red" }""", """{ "sprite": "sprites/sky" }""", """{ "text": "notes" }"""));
        source.Write("notes.txt", "hello");
        source.Write("config.json", """{"speed": 3}""");
        // A folder whose name starts with a dot is left out of the package. The exact asset list
        // in the first test would show this file if it were picked up.
        source.Write(".hidden/skipped.txt", "not an asset");
    }

    /// <summary>A template whose root draws <paramref name="sprite"/> and whose child's fields name the other two assets.</summary>
    private static string Template(string sprite, string icon, string notes) => $$$"""
        {"format": 1, "root": {"name": "One",
          "components": [{ "type": "SpriteRenderer", "fields": { "Sprite": {{{sprite}}} } }],
          "children": [{ "name": "Sign", "components": [{ "type": "Sign", "fields": { "Icon": {{{icon}}}, "Notes": {{{notes}}} } }] }]}}
        """;

    /// <summary>
    /// Without a scramble argument the bundles are stored plain, which lets the tests open them
    /// with BundleReader directly. The package lands in a "main" folder below the output, not in
    /// the output itself.
    /// </summary>
    private static BuildResult Build(TemporaryFolder source, string output, ScrambleForm scramble = ScrambleForm.None) =>
        PackageBuilder.Build(new BuildRequest("main", source.Path, output) { Scramble = scramble });

    /// <summary>
    /// Checks the kinds in the manifest first, then opens the bundles to prove that the bytes under
    /// each name are the right ones, and last how the assets are spread over bundles.
    /// </summary>
    [Fact]
    public void Every_kind_is_told_by_its_files_and_stored_under_its_location()
    {
        using var source = new TemporaryFolder();
        using var output = new TemporaryFolder();
        WriteSource(source);

        var result = Build(source, output.Path);

        var kinds = result.Manifest.Assets.ToDictionary(a => a.Location, a => a.Kind);
        // The keys are paths without their extension. For "levels/one" the whole ".template.json"
        // goes, while config.json, which has neither an image beside it nor the template suffix,
        // is Raw.
        Assert.Equal(new Dictionary<string, AssetKind>
        {
            ["config"] = AssetKind.Raw,
            ["fonts/body"] = AssetKind.Font,
            ["levels/one"] = AssetKind.Template,
            ["notes"] = AssetKind.Raw,
            ["sounds/click"] = AssetKind.Audio,
            ["sounds/music"] = AssetKind.Audio,
            ["sprites/hero"] = AssetKind.Atlas,
            ["sprites/sky"] = AssetKind.Texture,
        }, kinds);

        // Gathers the entries of all bundles into one map. Add throws on a repeated name, so the
        // loop also proves that no entry is stored twice across bundles.
        var entries = new Dictionary<string, (BundleEntryKind, string, byte[])>();
        foreach (var bundle in result.Manifest.Bundles)
        {
            var path = Path.Combine(result.PackageFolder, bundle.Name);
            var stored = File.ReadAllBytes(path);
            // Size and hash in the manifest describe the bundle file as it lies on disk, so they
            // are compared with the raw bytes before the reader opens it.
            Assert.Equal(bundle.Size, stored.Length);
            Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(stored)));
            using var reader = BundleReader.OpenFile(path);
            foreach (var entry in reader.Entries)
            {
                entries.Add(entry.Name, (entry.Kind, entry.Extension, reader.Read(entry)));
            }
        }
        // An atlas takes two entries: the sheet under the asset's own location and the picture
        // under the location plus "#image". Both must keep the source bytes unchanged.
        Assert.Equal((BundleEntryKind.Atlas, ".json"), (entries["sprites/hero"].Item1, entries["sprites/hero"].Item2));
        Assert.Equal(TestAssets.Read("quadrants.json"), entries["sprites/hero"].Item3);
        Assert.Equal((BundleEntryKind.AtlasImage, ".png"), (entries["sprites/hero#image"].Item1, entries["sprites/hero#image"].Item2));
        Assert.Equal(TestAssets.Read("quadrants.png"), entries["sprites/hero#image"].Item3);
        Assert.Equal("hello"u8.ToArray(), entries["notes"].Item3);
        Assert.Equal((BundleEntryKind.Audio, ".ogg"), (entries["sounds/music"].Item1, entries["sounds/music"].Item2));
        Assert.Equal((BundleEntryKind.Template, ".json"), (entries["levels/one"].Item1, entries["levels/one"].Item2));
        // Eight assets, of which the atlas has two entries: 7 + 2 = 9.
        Assert.Equal(9, entries.Count);

        // One bundle per top-level folder, and one for the top level's files.
        var bundleOf = result.Manifest.Assets.ToDictionary(a => a.Location, a => a.Bundle);
        // The five are sprites, sounds, fonts, levels and the top level.
        Assert.Equal(5, result.Manifest.Bundles.Count);
        Assert.Equal(bundleOf["notes"], bundleOf["config"]);
        Assert.Equal(bundleOf["sounds/click"], bundleOf["sounds/music"]);
        Assert.NotEqual(bundleOf["sounds/click"], bundleOf["sprites/hero"]);
        Assert.StartsWith("main_sprites_", bundleOf["sprites/hero"], StringComparison.Ordinal);
    }

    [Fact]
    public void The_output_holds_the_version_file_the_manifest_and_the_builtin_file_list()
    {
        using var source = new TemporaryFolder();
        using var output = new TemporaryFolder();
        WriteSource(source);

        var result = Build(source, output.Path);

        Assert.Equal(Path.Combine(output.Path, "main"), result.PackageFolder);
        Assert.Equal(result.Version + "\n", File.ReadAllText(Path.Combine(result.PackageFolder, "main.version")));
        // The version is part of the manifest's name, so a reader can go from main.version to the
        // manifest that belongs to it.
        Assert.Equal(Path.Combine(result.PackageFolder, $"main_{result.Version}.manifest.json"), result.ManifestPath);
        var manifest = ManifestFile.Read(result.ManifestPath);
        Assert.Equal(result.Manifest.Assets, manifest.Assets);
        var builtin = BuiltinFileList.Read(Path.Combine(output.Path, "builtin-files.json"));
        // Both sides are sorted because a directory listing has no guaranteed order.
        // builtin-files.json is not expected here, since it lies one level up, beside the package
        // folder.
        var expected = result.Manifest.Bundles.Select(b => b.Name).Append("main.version").Append(manifest.FileName).Order(StringComparer.Ordinal);
        Assert.Equal(expected, builtin.Files.Select(f => f.Name).Order(StringComparer.Ordinal));
        Assert.All(builtin.Files, f => Assert.Equal("main", f.Package));
        Assert.Equal(expected, Directory.EnumerateFiles(result.PackageFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_same_source_builds_the_same_version_and_bytes_and_a_change_makes_a_new_one()
    {
        using var source = new TemporaryFolder();
        using var first = new TemporaryFolder();
        using var second = new TemporaryFolder();
        WriteSource(source);

        // The two builds go to different folders, so the second cannot reuse anything the first
        // has written.
        var one = Build(source, first.Path, ScrambleForm.Offset);
        var two = Build(source, second.Path, ScrambleForm.Offset);

        Assert.Equal(one.Version, two.Version);
        Assert.Equal(one.Manifest.Bundles, two.Manifest.Bundles);
        // Comparing whole manifest files means that a build time or an output path written into
        // one would break this test.
        Assert.Equal(File.ReadAllBytes(one.ManifestPath), File.ReadAllBytes(two.ManifestPath));

        source.Write("sounds/click.wav", "RIFF..changed..WAVE"u8.ToArray());
        // Builds over the first output on purpose, to see that what the earlier build left there
        // is cleaned up.
        var three = Build(source, first.Path, ScrambleForm.Offset);

        Assert.NotEqual(one.Version, three.Version);
        // Bundle names depend on content. Only click.wav changed, so the sounds bundle is the one
        // new name and the other four stay.
        var changed = three.Manifest.Bundles.Select(b => b.Name).Except(one.Manifest.Bundles.Select(b => b.Name)).ToList();
        Assert.Single(changed);
        Assert.StartsWith("main_sounds_", changed[0], StringComparison.Ordinal);
        // The earlier build's bundle and manifest are gone, and the list of built-in files says so.
        var files = Directory.EnumerateFiles(three.PackageFolder).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(one.Manifest.FileName, files);
        // The two extra files are main.version and the manifest.
        Assert.Equal(three.Manifest.Bundles.Count + 2, files.Count);
        Assert.Equal(files.Count, BuiltinFileList.Read(Path.Combine(first.Path, "builtin-files.json")).Files.Count);
    }

    [Theory]
    [InlineData(ScrambleForm.Offset)]
    [InlineData(ScrambleForm.Xor)]
    public void Scrambled_bundles_are_the_plain_bundles_in_the_form_the_manifest_names(ScrambleForm form)
    {
        using var source = new TemporaryFolder();
        using var plainOutput = new TemporaryFolder();
        using var scrambledOutput = new TemporaryFolder();
        WriteSource(source);

        var plain = Build(source, plainOutput.Path);
        var scrambled = Build(source, scrambledOutput.Path, form);

        // The bundle names come from the plain content, so both builds name the same bundles.
        Assert.Equal(plain.Manifest.Bundles.Select(b => b.Name), scrambled.Manifest.Bundles.Select(b => b.Name));
        // The version covers the scramble form as well as the content, so it differs even though
        // the bundle names are equal.
        Assert.NotEqual(plain.Version, scrambled.Version);
        foreach (var bundle in scrambled.Manifest.Bundles)
        {
            Assert.Equal(form, bundle.Scramble);
            var plainBytes = File.ReadAllBytes(Path.Combine(plain.PackageFolder, bundle.Name));
            var stored = File.ReadAllBytes(Path.Combine(scrambled.PackageFolder, bundle.Name));
            if (form == ScrambleForm.Offset)
            {
                // The offset form puts a prefix of fixed length before the plain bundle; cutting
                // it off must give the plain bytes back.
                Assert.Equal(plainBytes, stored[BundleScramble.OffsetPrefixLength..]);
            }
            else
            {
                // The xor form combines each byte with the same key and adds nothing, so the
                // length stays that of the plain bundle.
                Assert.Equal(plainBytes.Select(b => (byte)(b ^ BundleScramble.XorKey)), stored);
            }
        }
    }

    /// <summary>
    /// Each row holds a label for the failure message, the files added to the valid source and a
    /// part of the expected problem. An image with its sheet is the pair that may share a location;
    /// hero.txt makes a third file there and is refused.
    /// </summary>
    public static TheoryData<string, string[], string> Faults => new()
    {
        { "two files, one location", ["notes.csv"], "notes.csv, notes.txt: all give the location \"notes\"" },
        { "a template beside a texture", ["sprites/sky.template.json"], "give the location \"sprites/sky\"" },
        { "a sheet with a third file", ["sprites/hero.txt"], "give the location \"sprites/hero\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Clashing_locations_fail_the_build_and_write_nothing(string fault, string[] extra, string problem)
    {
        using var source = new TemporaryFolder();
        using var output = new TemporaryFolder();
        WriteSource(source);
        foreach (var file in extra)
        {
            source.Write(file, "{}");
        }

        var error = Assert.Throws<PackageBuildException>(() => Build(source, output.Path));

        // Looks for the problem among all reported ones, since an added file holding just "{}" may
        // be faulty in other ways too.
        Assert.True(error.Problems.Any(p => p.Contains(problem, StringComparison.Ordinal)), $"{fault}: {error.Message}");
        // Not even the package folder may exist, so the clash has to be found before writing
        // starts.
        Assert.Empty(Directory.EnumerateFileSystemEntries(output.Path));
    }

    [Fact]
    public void A_broken_sheet_and_a_broken_template_are_all_reported_at_once()
    {
        using var source = new TemporaryFolder();
        using var output = new TemporaryFolder();
        WriteSource(source);
        // This sheet is well-formed JSON and has to be refused for what it says, while the
        // template below is cut off in mid-object and cannot be parsed.
        source.Write("sprites/hero.json", """{"frames": [{"name": "big", "rect": {"x": 0, "y": 0, "width": 64, "height": 64}}]}""");
        source.Write("levels/one.template.json", """{"name": "one",""");
        // In a reference "#" divides the location from the sprite's name, so a file name
        // containing it is reported.
        source.Write("bad#name.txt", "x");

        var error = Assert.Throws<PackageBuildException>(() => Build(source, output.Path));

        // One problem for each of the three spoiled files: the build goes on after the first, and
        // the broken files cause no follow-up reports.
        Assert.Equal(3, error.Problems.Count);
        Assert.Contains(error.Problems, p => p.StartsWith("sprites/hero.json: the sprite sheet is not valid: ", StringComparison.Ordinal));
        Assert.Contains(error.Problems, p => p.StartsWith("levels/one.template.json: the template is not valid: ", StringComparison.Ordinal));
        Assert.Contains(error.Problems, p => p.StartsWith("bad#name.txt: ", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFileSystemEntries(output.Path));
    }

    /// <summary>
    /// Each row spoils one of the three references and leaves the other two valid, so exactly one
    /// problem is due. Expected texts name the object's path and the field, as in "One/Sign
    /// Sign.Icon". A "#" asks for an atlas, which is why "sprites/sky#red" fails on a plain texture
    /// although "sprites/sky" is accepted.
    /// </summary>
    public static TheoryData<string, string, string, string> TemplateFaults => new()
    {
        { """{ "sprite": "sprites/villain#red" }""", """{ "sprite": "sprites/sky" }""", """{ "text": "notes" }""", "One SpriteRenderer.Sprite refers to \"sprites/villain\", which is not in the package" },
        { """{ "sprite": "sprites/hero#purple" }""", """{ "sprite": "sprites/sky" }""", """{ "text": "notes" }""", "refers to the sprite \"purple\", which the sheet \"sprites/hero\" does not have" },
        { """{ "sprite": "sprites/hero#red" }""", """{ "sprite": "sounds/click" }""", """{ "text": "notes" }""", "One/Sign Sign.Icon needs a Sprite at \"sounds/click\", which is a audio" },
        { """{ "sprite": "sprites/hero#red" }""", """{ "sprite": "sprites/sky#red" }""", """{ "text": "notes" }""", "needs a SpriteAtlas at \"sprites/sky\", which is a texture" },
        { """{ "sprite": "sprites/hero#red" }""", """{ "sprite": "sprites/sky" }""", """{ "text": "levels/one" }""", "needs a TextAsset at \"levels/one\", which is a template" },
    };

    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void Every_asset_a_template_refers_to_must_be_in_the_package_and_of_its_type(string sprite, string icon, string notes, string problem)
    {
        using var source = new TemporaryFolder();
        using var output = new TemporaryFolder();
        WriteSource(source);
        // Replaces the valid template that WriteSource has just written.
        source.Write("levels/one.template.json", Template(sprite, icon, notes));

        var error = Assert.Throws<PackageBuildException>(() => Build(source, output.Path));

        var only = Assert.Single(error.Problems);
        Assert.StartsWith("levels/one.template.json: ", only, StringComparison.Ordinal);
        Assert.True(only.Contains(problem, StringComparison.Ordinal), only);
    }

    [Fact]
    public void Links_out_of_the_source_folder_are_refused_and_links_inside_it_followed()
    {
        using var source = new TemporaryFolder();
        using var outside = new TemporaryFolder();
        using var output = new TemporaryFolder();
        WriteSource(source);
        var secret = outside.Write("secret.txt", "not for the package");
        // Two links lead outside, one to a file and one to a folder. Of the two that stay inside,
        // the alias is harmless, but sprites/loop points at the folder that contains it, and
        // following it would never end.
        File.CreateSymbolicLink(source["leak.txt"], secret);
        Directory.CreateSymbolicLink(source["elsewhere"], outside.Path);
        File.CreateSymbolicLink(source["alias.txt"], source["notes.txt"]);
        Directory.CreateSymbolicLink(source["sprites/loop"], source["sprites"]);

        var error = Assert.Throws<PackageBuildException>(() => Build(source, output.Path));

        // Three problems for four links: alias.txt is not among them.
        Assert.Equal(3, error.Problems.Count);
        Assert.Contains(error.Problems, p => p.StartsWith("leak.txt: a link to ", StringComparison.Ordinal) && p.EndsWith("outside the source folder", StringComparison.Ordinal));
        Assert.Contains(error.Problems, p => p.StartsWith("elsewhere: a link to ", StringComparison.Ordinal));
        Assert.Contains(error.Problems, p => p.StartsWith("sprites/loop: ", StringComparison.Ordinal));

        // These calls remove the links, not what they point to, so the same source can be built
        // again with the alias alone.
        File.Delete(source["leak.txt"]);
        Directory.Delete(source["elsewhere"]);
        Directory.Delete(source["sprites/loop"]);
        var result = Build(source, output.Path);
        // The followed link becomes an asset under its own name, beside "notes".
        Assert.True(result.Manifest.TryGetAsset("alias", out var alias));
        Assert.Equal(AssetKind.Raw, alias.Kind);
    }

    [Fact]
    public void Requests_that_cannot_be_built_are_refused_before_anything_is_read()
    {
        using var source = new TemporaryFolder();
        WriteSource(source);

        // Every request has a single fault: a package name that climbs out of the folder, an
        // output inside the source, and a missing source. "../out" lies beside the source, so the
        // output is not what fails in the first and third. Assert.Throws wants the exact exception
        // type, not a derived one.
        Assert.Throws<ArgumentException>(() => PackageBuilder.Build(new BuildRequest("../main", source.Path, source["../out"])));
        Assert.Throws<ArgumentException>(() => PackageBuilder.Build(new BuildRequest("main", source.Path, source["built"])));
        Assert.Throws<DirectoryNotFoundException>(() => PackageBuilder.Build(new BuildRequest("main", source["missing"], source["../out"])));
        // The refused output folder must not have been created on the way.
        Assert.False(Directory.Exists(source["built"]));
    }

    [Fact]
    public void A_folder_larger_than_the_bundle_size_is_split_over_several_bundles()
    {
        using var source = new TemporaryFolder();
        using var output = new TemporaryFolder();
        for (var i = 0; i < 10; i++)
        {
            source.Write($"data/{i}.bytes", new byte[1000]);
        }

        var result = PackageBuilder.Build(new BuildRequest("main", source.Path, output.Path) { MaxBundleBytes = 3000 });

        // Three files of 1000 bytes fill a bundle of 3000, so ten files need 3 + 3 + 3 + 1.
        Assert.Equal(4, result.Manifest.Bundles.Count);
        Assert.Equal(10, result.Manifest.Assets.Count);
        // The size limit is not exact for the stored file; 200 bytes are allowed for what a bundle
        // holds besides its assets.
        Assert.All(result.Manifest.Bundles, b => Assert.True(b.Size < 3000 + 200, $"{b.Name}: {b.Size} bytes"));
    }

    [Fact]
    public void Progress_runs_through_every_stage_to_done()
    {
        using var source = new TemporaryFolder();
        using var output = new TemporaryFolder();
        WriteSource(source);
        var reports = new List<BuildProgress>();

        PackageBuilder.Build(new BuildRequest("main", source.Path, output.Path), new Recorder(reports));

        // Distinct keeps the order of first appearance, so this checks the order in which the
        // stages begin, however many reports each one makes.
        Assert.Equal([BuildStage.Scanning, BuildStage.Checking, BuildStage.Writing, BuildStage.Done], reports.Select(r => r.Stage).Distinct());
        // Checking counts assets, not files: the sheet and its image are one step, which gives 8
        // for nine files.
        Assert.Contains(reports, r => r is { Stage: BuildStage.Checking, Completed: 8, Total: 8 });
        Assert.Equal(1.0, reports[^1].Fraction);
    }

    /// <summary>
    /// Adds each report during the call itself. Progress&lt;T&gt; would post them to a context or
    /// the thread pool, and the list could still be incomplete when Build returns.
    /// </summary>
    private sealed class Recorder(List<BuildProgress> reports) : IProgress<BuildProgress>
    {
        public void Report(BuildProgress value) => reports.Add(value);
    }
}
