/*
 * Checks that manifests and the builtin file list survive parsing and writing, and that bad ones
 * are refused with an InvalidDataException naming the source and, for a bad field, its path. Most
 * manifest cases start from the Valid text: each Refused row swaps one fragment of it for a bad
 * one, and the theory parses the result. The rows therefore depend on the exact spelling and
 * spacing of Valid.
 */
using System.Text;
using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundler.Tests.Format;

public sealed class ManifestFileTests
{
    /// <summary>
    /// 64 lowercase hex digits, the length of a SHA-256 digest; the Refused rows derive an
    /// uppercase and a 63-digit version from it.
    /// </summary>
    private const string Hash = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The two dollar signs make single braces plain JSON text and {{Hash}} the inserted value. The
    /// second bundle shows that a size of 0 is accepted.
    /// </summary>
    private const string Valid = $$"""
        {"format": 1, "package": "main", "version": "20261223-1a2b3c4d",
         "bundles": [{"name": "main_sprites_1a2b3c4d.bundle", "size": 12345, "sha256": "{{Hash}}", "scramble": "offset"},
                     {"name": "main_top_00000000.bundle", "size": 0, "sha256": "{{Hash}}", "scramble": "memory"}],
         "assets": [{"location": "sprites/hero", "kind": "atlas", "bundle": "main_sprites_1a2b3c4d.bundle"},
                    {"location": "notes", "kind": "raw", "bundle": "main_top_00000000.bundle"}]}
        """;

    [Fact]
    public void A_manifest_parses_and_writes_back_to_the_same_manifest()
    {
        var manifest = ManifestFile.Parse(Encoding.UTF8.GetBytes(Valid), "main.manifest.json");

        Assert.Equal(("main", "20261223-1a2b3c4d"), (manifest.Package, manifest.Version));
        // Comparing with a newly built object works only while ManifestBundle has value equality;
        // the round trip below relies on the same for both lists.
        Assert.Equal(new ManifestBundle("main_sprites_1a2b3c4d.bundle", 12345, Hash, ScrambleForm.Offset), manifest.Bundles[0]);
        Assert.Equal(ScrambleForm.Memory, manifest.Bundles[1].Scramble);
        Assert.True(manifest.TryGetAsset("sprites/hero", out var hero));
        Assert.Equal(new ManifestAsset("sprites/hero", AssetKind.Atlas, "main_sprites_1a2b3c4d.bundle"), hero);
        // The file name is derived from package and version, which is one reason neither may
        // contain path parts.
        Assert.Equal("main_20261223-1a2b3c4d.manifest.json", manifest.FileName);

        // The two parsed manifests are compared, not the JSON bytes, so the writer is free to use
        // another layout than Valid.
        var again = ManifestFile.Parse(ManifestFile.Write(manifest), "again");
        Assert.Equal(manifest.Bundles, again.Bundles);
        Assert.Equal(manifest.Assets, again.Assets);
        Assert.Equal((manifest.Package, manifest.Version), (again.Package, again.Version));
    }

    /// <summary>
    /// Each row holds a fragment of Valid, its replacement, and the path of the field to be blamed.
    /// Bundles must be checked before asset references: renaming bundles[0] to "../../x" also
    /// leaves assets[0] without its bundle, yet the name is the expected fault. A duplicate is
    /// blamed on its second occurrence, as in bundles[1].name. The hash rows include the scramble
    /// value because both bundles share one hash, and only the first should change. The size with
    /// twenty nines is too large for any 64-bit integer.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "\"package\": \"main\"", "\"package\": \"../../x\"", "package" },
        { "\"package\": \"main\"", "\"package\": \".hidden\"", "package" },
        { "\"package\": \"main\"", "\"package\": \"a/b\"", "package" },
        { "\"version\": \"20261223-1a2b3c4d\"", "\"version\": \"..\"", "version" },
        { "\"name\": \"main_sprites_1a2b3c4d.bundle\"", "\"name\": \"../../x\"", "bundles[0].name" },
        { "\"name\": \"main_top_00000000.bundle\"", "\"name\": \"/etc/passwd\"", "bundles[1].name" },
        { "\"name\": \"main_top_00000000.bundle\"", "\"name\": \"C:\\\\x\"", "bundles[1].name" },
        { "\"name\": \"main_top_00000000.bundle\"", "\"name\": \"main_sprites_1a2b3c4d.bundle\"", "bundles[1].name" },
        { "\"size\": 12345", "\"size\": -1", "bundles[0].size" },
        { "\"size\": 12345", "\"size\": 1.5", "bundles[0].size" },
        { "\"size\": 12345", "\"size\": \"12345\"", "bundles[0].size" },
        { "\"size\": 12345", "\"size\": 99999999999999999999", "bundles[0].size" },
        { $"\"sha256\": \"{Hash}\", \"scramble\": \"offset\"", $"\"sha256\": \"{Hash.ToUpperInvariant()}\", \"scramble\": \"offset\"", "bundles[0].sha256" },
        { $"\"sha256\": \"{Hash}\", \"scramble\": \"offset\"", $"\"sha256\": \"{Hash[..63]}\", \"scramble\": \"offset\"", "bundles[0].sha256" },
        { "\"scramble\": \"offset\"", "\"scramble\": \"rot13\"", "bundles[0].scramble" },
        { "\"location\": \"sprites/hero\"", "\"location\": \"../../x\"", "assets[0].location" },
        { "\"location\": \"sprites/hero\"", "\"location\": \"/sprites/hero\"", "assets[0].location" },
        { "\"location\": \"sprites/hero\"", "\"location\": \"sprites\\\\hero\"", "assets[0].location" },
        { "\"location\": \"sprites/hero\"", "\"location\": \"sprites/./hero\"", "assets[0].location" },
        { "\"location\": \"sprites/hero\"", "\"location\": \"\"", "assets[0].location" },
        { "\"location\": \"notes\"", "\"location\": \"sprites/hero\"", "assets[1].location" },
        { "\"kind\": \"atlas\"", "\"kind\": \"sprite\"", "assets[0].kind" },
        { "\"bundle\": \"main_sprites_1a2b3c4d.bundle\"}", "\"bundle\": \"main_other.bundle\"}", "assets[0].bundle" },
        { "\"format\": 1", "\"format\": 2", "format" },
        { "\"format\": 1,", "", "format" },
        { "\"bundles\": [", "\"bundle\": [", "bundles" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_manifest_with_one_bad_field_is_refused_whole_naming_the_file_and_the_field(string valid, string bad, string field)
    {
        // Replace returns the text unchanged when nothing matches, so this shows a row that no
        // longer fits Valid as such.
        Assert.Contains(valid, Valid, StringComparison.Ordinal);
        var json = Valid.Replace(valid, bad, StringComparison.Ordinal);

        var error = Assert.Throws<InvalidDataException>(() => ManifestFile.Parse(Encoding.UTF8.GetBytes(json), "cdn/main.manifest.json"));

        // The colon after the field matters: without it, an error about "bundles[0].name" would
        // also pass for "bundles".
        Assert.StartsWith($"cdn/main.manifest.json: manifest refused: {field}: ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers empty input, JSON cut short, valid JSON whose root is an array, and control
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"format\": 1,")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001")]
    public void Text_that_is_not_a_manifest_object_is_refused(string text)
    {
        // The exact exception type is required, so a JSON parser's own exception must be converted
        // before it reaches the caller.
        var error = Assert.Throws<InvalidDataException>(() => ManifestFile.Parse(Encoding.UTF8.GetBytes(text), "x.manifest.json"));

        Assert.StartsWith("x.manifest.json: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_builtin_file_list_round_trips_and_refuses_names_that_leave_the_folder()
    {
        var list = new BuiltinFileList([new BuiltinFile("main", "main.version"), new BuiltinFile("extra", "extra_a.bundle")]);

        var again = BuiltinFileList.Parse(list.Write(), "builtin-files.json");

        Assert.Equal(list.Files, again.Files);
        // Contains matches package and name together, so the same file name under "main" is not
        // found; ContainsName ignores the package.
        Assert.True(again.Contains("extra", "extra_a.bundle"));
        Assert.False(again.Contains("main", "extra_a.bundle"));
        Assert.True(again.ContainsName("extra_a.bundle"));

        var error = Assert.Throws<InvalidDataException>(() => BuiltinFileList.Parse("""{"files":[{"package":"main","name":"../../x"}]}"""u8, "builtin-files.json"));
        Assert.StartsWith("builtin-files.json: files[0].name: ", error.Message, StringComparison.Ordinal);
        // An object where the array belongs must be refused, not read as an empty list.
        Assert.Throws<InvalidDataException>(() => BuiltinFileList.Parse("""{"files":{}}"""u8, "builtin-files.json"));
    }
}
