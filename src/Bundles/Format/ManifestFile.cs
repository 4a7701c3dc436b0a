/*
 * Converts a package manifest between JSON bytes and PackageManifest. Read loads a file under a
 * size limit and hands it to the public Parse, which turns the bytes into a JSON document and
 * passes the root to the private Parse for field-by-field checks. That one reads the bundles first
 * and then the assets, because each asset must name a listed bundle. Write produces the same
 * fields in a fixed order. The texts for kinds and scramble forms stand both in the name methods
 * and in the private Parse, and the two sides must agree.
 */
using System.Text.Json;

namespace Stormdrop.Bundles.Format;

/// <summary>
/// Reads and writes a package manifest (UTF-8 JSON, camelCase). Parsing is all or nothing: a
/// manifest with one bad field is refused whole, with an <see cref="InvalidDataException"/> that
/// names the file and the field.
/// </summary>
public static class ManifestFile
{
    /// <summary>A manifest larger than this is refused before it is read.</summary>
    public const long MaxFileLength = 64L * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>
    /// The length is tested before the array is allocated, so an oversized file costs no memory.
    /// Failures to open or read the file come through as they are, not as InvalidDataException.
    /// </summary>
    public static PackageManifest Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileLength)
        {
            throw new InvalidDataException($"{path}: a manifest of {stream.Length} bytes is larger than the {MaxFileLength} allowed");
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return Parse(bytes, path);
    }

    /// <summary>
    /// Takes the bytes from any source; fileName is used only in error messages.
    /// </summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> utf8Json, string fileName)
    {
        JsonDocument document;
        try
        {
            // The document keeps referring to the memory it parses, which a span cannot provide,
            // hence the copy.
            document = JsonDocument.Parse(utf8Json.ToArray());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: the manifest is not well-formed JSON: {e.Message}", e);
        }
        // The document may be disposed once the inner Parse returns, because the manifest holds
        // only strings and values taken out of it, no JsonElement.
        using (document)
        {
            return Parse(document.RootElement, fileName);
        }
    }

    /// <summary>
    /// Names, hashes and sizes are written as they stand; their rules are applied in Parse. An
    /// undefined kind or scramble form throws from the name methods.
    /// </summary>
    public static byte[] Write(PackageManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        using var buffer = new MemoryStream();
        // The writer buffers its output, so it has to be disposed, and thereby flushed, before the
        // newline is added and the buffer copied; otherwise the end of the JSON would be missing
        // or out of place.
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("format", manifest.Format);
            json.WriteString("package", manifest.Package);
            json.WriteString("version", manifest.Version);
            json.WriteStartArray("bundles");
            foreach (var bundle in manifest.Bundles)
            {
                json.WriteStartObject();
                json.WriteString("name", bundle.Name);
                json.WriteNumber("size", bundle.Size);
                json.WriteString("sha256", bundle.Sha256);
                json.WriteString("scramble", ScrambleName(bundle.Scramble));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("assets");
            foreach (var asset in manifest.Assets)
            {
                json.WriteStartObject();
                json.WriteString("location", asset.Location);
                json.WriteString("kind", KindName(asset.Kind));
                json.WriteString("bundle", asset.Bundle);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// A new kind needs its text here and in the switch of the private Parse; with only this side
    /// done, Write would produce a manifest that Parse refuses.
    /// </summary>
    public static string KindName(AssetKind kind) => kind switch
    {
        AssetKind.Texture => "texture",
        AssetKind.Atlas => "atlas",
        AssetKind.Audio => "audio",
        AssetKind.Font => "font",
        AssetKind.Template => "template",
        AssetKind.Raw => "raw",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>
    /// The counterpart of the scramble switch in the private Parse. The form "memory" is valid in a
    /// manifest although BundleScramble throws for it.
    /// </summary>
    public static string ScrambleName(ScrambleForm form) => form switch
    {
        ScrambleForm.None => "none",
        ScrambleForm.Offset => "offset",
        ScrambleForm.Xor => "xor",
        ScrambleForm.Memory => "memory",
        _ => throw new ArgumentOutOfRangeException(nameof(form), form, null),
    };

    /// <summary>
    /// Stops at the first bad field, so the error names one field even when several are wrong.
    /// </summary>
    private static PackageManifest Parse(JsonElement root, string fileName)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Refused(fileName, "(root)", "the manifest is not a JSON object");
        }
        // The kind is tested first because TryGetInt32 throws on an element that is not a number;
        // for numbers such as 1.5 or 3000000000 it returns false and the field is refused.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out var formatValue))
        {
            throw Refused(fileName, "format", "missing or not an integer");
        }
        // Checked before the remaining fields, so a manifest of another format is reported as that
        // and not as having some missing field.
        if (formatValue != PackageManifest.CurrentFormat)
        {
            throw Refused(fileName, "format", $"format {formatValue}, this reader knows {PackageManifest.CurrentFormat}");
        }
        var package = PlainName(root, "package", "package", fileName);
        var version = PlainName(root, "version", "version", fileName);

        var bundles = new List<ManifestBundle>();
        // Serves twice: it finds repeated bundle names here and later decides whether an asset's
        // bundle exists, so this loop has to finish before the assets are read.
        var bundleNames = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in Array(root, "bundles", fileName))
        {
            // The path used in errors, counted from zero: a bad size in the third bundle is
            // reported as bundles[2].size.
            var field = $"bundles[{index++}]";
            RequireObject(item, field, fileName);
            var name = PlainName(item, "name", field + ".name", fileName);
            if (!bundleNames.Add(name))
            {
                throw Refused(fileName, field + ".name", $"the bundle \"{name}\" is listed twice");
            }
            // Zero is accepted and -1 refused; fractions and values beyond 64 bits fail
            // TryGetInt64.
            if (!item.TryGetProperty("size", out var size) || size.ValueKind != JsonValueKind.Number
                || !size.TryGetInt64(out var sizeValue) || sizeValue < 0)
            {
                throw Refused(fileName, field + ".size", "missing or not a whole number of bytes");
            }
            var sha256 = String(item, "sha256", field + ".sha256", fileName);
            if (!BundleNames.IsSha256(sha256))
            {
                throw Refused(fileName, field + ".sha256", "not 64 lower-case hexadecimal digits");
            }
            // Matched exactly, so "XOR" is refused as unknown.
            var scramble = String(item, "scramble", field + ".scramble", fileName) switch
            {
                "none" => ScrambleForm.None,
                "offset" => ScrambleForm.Offset,
                "xor" => ScrambleForm.Xor,
                "memory" => ScrambleForm.Memory,
                var other => throw Refused(fileName, field + ".scramble", $"unknown scramble form \"{other}\""),
            };
            bundles.Add(new ManifestBundle(name, sizeValue, sha256, scramble));
        }

        var assets = new List<ManifestAsset>();
        var locations = new HashSet<string>(StringComparer.Ordinal);
        index = 0;
        foreach (var item in Array(root, "assets", fileName))
        {
            var field = $"assets[{index++}]";
            RequireObject(item, field, fileName);
            var location = String(item, "location", field + ".location", fileName);
            // Barring '#' keeps an asset from taking the name of a sheet's image entry: the sheet
            // "ui/icons" has its image under "ui/icons#image", which cannot be a location.
            if (!BundleNames.IsLocation(location))
            {
                throw Refused(fileName, field + ".location", $"\"{location}\" is not a location ('/'-separated names, no \".\" or \"..\", no '\\', ':' or '#')");
            }
            // The comparison is ordinal, so "ui/a" and "UI/a" count as two locations.
            if (!locations.Add(location))
            {
                throw Refused(fileName, field + ".location", $"the location \"{location}\" is listed twice");
            }
            var kind = String(item, "kind", field + ".kind", fileName) switch
            {
                "texture" => AssetKind.Texture,
                "atlas" => AssetKind.Atlas,
                "audio" => AssetKind.Audio,
                "font" => AssetKind.Font,
                "template" => AssetKind.Template,
                "raw" => AssetKind.Raw,
                var other => throw Refused(fileName, field + ".kind", $"unknown kind \"{other}\""),
            };
            // Needs no file name check of its own, since a match in bundleNames means the name
            // passed that check in the loop above.
            var bundle = String(item, "bundle", field + ".bundle", fileName);
            if (!bundleNames.Contains(bundle))
            {
                throw Refused(fileName, field + ".bundle", $"the bundle \"{bundle}\" is not in the manifest's bundles");
            }
            assets.Add(new ManifestAsset(location, kind, bundle));
        }
        return new PackageManifest(package, version, bundles, assets);
    }

    /// <summary>
    /// A missing property and one of another type are refused alike. An empty array passes, so a
    /// package may list no bundles, but then it can list no assets either.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement parent, string property, string fileName)
    {
        if (!parent.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.Array)
        {
            throw Refused(fileName, property, "missing or not an array");
        }
        return value.EnumerateArray();
    }

    /// <summary>
    /// Must run before properties are looked up in an item, because TryGetProperty throws
    /// InvalidOperationException on anything but an object and the error would name neither file
    /// nor field.
    /// </summary>
    private static void RequireObject(JsonElement item, string field, string fileName)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            throw Refused(fileName, field, "not a JSON object");
        }
    }

    /// <summary>
    /// A JSON null has a kind of its own and is refused here, which is why GetString cannot return
    /// null below. An empty string passes and is left to the caller's check.
    /// </summary>
    private static string String(JsonElement parent, string property, string field, string fileName)
    {
        if (!parent.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw Refused(fileName, field, "missing or not a string");
        }
        return value.GetString()!;
    }

    /// <summary>
    /// The property is the key looked up in parent, while field is the full path for errors, such
    /// as "name" and "bundles[2].name".
    /// </summary>
    private static string PlainName(JsonElement parent, string property, string field, string fileName)
    {
        var name = String(parent, property, field, fileName);
        if (!BundleNames.IsPlainFileName(name))
        {
            throw Refused(fileName, field, $"\"{name}\" is not a plain file name ([A-Za-z0-9._-], no leading dot)");
        }
        return name;
    }

    private static InvalidDataException Refused(string fileName, string field, string why) =>
        new($"{fileName}: manifest refused: {field}: {why}");
}
