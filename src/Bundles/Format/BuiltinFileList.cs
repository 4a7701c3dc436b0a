/*
 * Answers whether a package file is on the built-in list, and converts that list to and from JSON.
 * Read limits the file's size and hands its bytes to Parse, which checks each item through Name
 * before building the list. Write turns Files back into the same shape. Bad content surfaces as
 * InvalidDataException, which BuiltinFileQueryService catches and treats as an empty list.
 */
using System.Text.Json;

namespace Stormdrop.Bundles.Format;

/// <summary>
/// builtin-files.json, the list of every package file shipped in the built-in bundles folder:
/// {"files":[{"package":"NAME","name":"FILE"}, ...]}. Both names must be plain file names.
/// </summary>
public sealed class BuiltinFileList
{
    public const string FileName = "builtin-files.json";

    /// <summary>
    /// Built once from Files for hashed lookups; a later change to the caller's list would not
    /// reach it. Pairs match by exact case, and duplicates collapse here but stay in Files.
    /// </summary>
    private readonly HashSet<(string Package, string Name)> _set;

    public BuiltinFileList(IReadOnlyList<BuiltinFile> files)
    {
        Files = files;
        _set = files.Select(f => (f.Package, f.Name)).ToHashSet();
    }

    public IReadOnlyList<BuiltinFile> Files { get; }

    public bool Contains(string package, string name) => _set.Contains((package, name));

    /// <summary>Whether any package ships a file of that name (the query the helper's service answers ignores the package).</summary>
    public bool ContainsName(string name) => Files.Any(f => f.Name == name);

    public static BuiltinFileList Read(string path)
    {
        var info = new FileInfo(path);
        // The size is checked before the bytes are loaded. A missing file passes this test and
        // fails in ReadAllBytes with an IOException.
        if (info.Exists && info.Length > ManifestFile.MaxFileLength)
        {
            throw new InvalidDataException($"{path}: {info.Length} bytes is larger than the {ManifestFile.MaxFileLength} allowed");
        }
        return Parse(File.ReadAllBytes(path), path);
    }

    public static BuiltinFileList Parse(ReadOnlySpan<byte> utf8Json, string fileName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8Json.ToArray());
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: not well-formed JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            // The kind test must come first, because TryGetProperty throws
            // InvalidOperationException on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("files", out var files)
                || files.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{fileName}: files: missing or not an array");
            }
            var list = new List<BuiltinFile>();
            var index = 0;
            foreach (var item in files.EnumerateArray())
            {
                // Names the item in errors, counting from zero: a second item without a name
                // reports "files[1].name: missing or not a string".
                var field = $"files[{index++}]";
                list.Add(new BuiltinFile(Name(item, "package", field, fileName), Name(item, "name", field, fileName)));
            }
            return new BuiltinFileList(list);
        }
    }

    public byte[] Write()
    {
        using var buffer = new MemoryStream();
        // This inner scope must end before the newline is added, since disposing the writer
        // flushes its JSON into the buffer.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("files");
            foreach (var file in Files)
            {
                json.WriteStartObject();
                json.WriteString("package", file.Package);
                json.WriteString("name", file.Name);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static string Name(JsonElement item, string property, string field, string fileName)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty(property, out var value)
            || value.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"{fileName}: {field}.{property}: missing or not a string");
        }
        var name = value.GetString()!;
        if (!BundleNames.IsPlainFileName(name))
        {
            throw new InvalidDataException($"{fileName}: {field}.{property}: \"{name}\" is not a plain file name");
        }
        return name;
    }
}
