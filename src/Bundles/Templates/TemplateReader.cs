/*
 * Turns a template document into a GameObject hierarchy, or lists the assets the document refers
 * to. Both entry points make a reader for one document and run the same descent, from ReadDocument
 * through ReadObject, which recurses into children, to ReadComponents and ReadFields. The mode is
 * decided by whether there is a resolver: with one, objects and components are created along the
 * way and asset references are resolved; without one, those stay null and the references gather in
 * a list. JSON values are converted by TemplateValues and set through the TemplateMember of the
 * registered component type. Objects are created before their contents are read, so later steps
 * can rely on them.
 */
using System.Numerics;
using System.Text.Json;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Bundles.Templates;

/// <summary>
/// Walks a template document. Given a resolver it builds the hierarchy as a template, outside every
/// scene; without one it only checks the document's shape and collects the asset references, which
/// needs no registered components. Every fault throws <see cref="InvalidDataException"/> naming the
/// template, the object path and the field.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// Matched exactly: a document with a lower number is refused just like one with a higher
    /// number.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// The document is JSON level 1 and the root object level 2, so an object at depth d sits at
    /// level 2d. Below it come the components array, a component, its fields, a point list and a
    /// point, which reach level 2d + 5. The extra 16 covers that, and lets an object up to eight
    /// levels too deep still parse and get the message from ReadObject.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        // Each level of objects is an object and a "children" array; the hierarchy's own limit comes first.
        MaxDepth = (ObjectTemplate.MaxObjectDepth * 2) + 16,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>
    /// Used only in messages.
    /// </summary>
    private readonly string _template;
    /// <summary>
    /// Null when the reader only checks and collects.
    /// </summary>
    private readonly ITemplateAssetResolver? _assets;
    /// <summary>
    /// Filled by Collect, in document order, and so only when there is no resolver. It grows for
    /// the life of the reader, which is why each document gets a reader of its own.
    /// </summary>
    private readonly List<TemplateAssetReference> _references = [];

    private TemplateReader(string template, ITemplateAssetResolver? assets)
    {
        _template = template;
        _assets = assets;
    }

    /// <summary>
    /// When true, ReadObject returns an object and ReadComponents has a type and a component for
    /// each entry; when false, all of these are null.
    /// </summary>
    private bool Builds => _assets is not null;

    /// <summary>
    /// The result is not null because ReadObject leaves the object out only when there is no
    /// resolver. This makes a non-null resolver a precondition here.
    /// </summary>
    public static GameObject Read(ReadOnlySpan<byte> json, string template, ITemplateAssetResolver assets) =>
        new TemplateReader(template, assets).ReadDocument(json)!;

    /// <summary>
    /// Runs the descent for its side effect on the list; the returned object is null in this mode.
    /// Component and field names are not looked up, so an unregistered component is no fault here,
    /// though Read would refuse it.
    /// </summary>
    public static IReadOnlyList<TemplateAssetReference> References(ReadOnlySpan<byte> json, string template)
    {
        var reader = new TemplateReader(template, null);
        reader.ReadDocument(json);
        return reader._references;
    }

    /// <summary>
    /// An empty path means the fault concerns the whole document, and the field is then left out.
    /// With template "Crate", path "Crate/Lid", field "tag" and problem "expected a string", the
    /// result is: Template "Crate", object "Crate/Lid", field "tag": expected a string.
    /// </summary>
    public static string Describe(string template, string path, string field, string problem)
    {
        // Problems can be exception messages, which may span lines and end in a period; a period
        // is added below, so theirs is cut to avoid two.
        problem = problem.ReplaceLineEndings(" ").TrimEnd('.', ' ');
        return path.Length == 0 ? $"Template \"{template}\": {problem}."
            : field.Length == 0 ? $"Template \"{template}\", object \"{path}\": {problem}."
            : $"Template \"{template}\", object \"{path}\", field \"{field}\": {problem}.";
    }

    private GameObject? ReadDocument(ReadOnlySpan<byte> json)
    {
        // Checked before the bytes are copied and parsed, so an oversized document costs neither.
        if (json.Length > ObjectTemplate.MaxDocumentBytes)
        {
            throw Error(string.Empty, string.Empty, $"the document is {json.Length} bytes, more than the {ObjectTemplate.MaxDocumentBytes} a template may have");
        }

        JsonDocument document;
        try
        {
            // The parsed document keeps referring to its bytes, which a span cannot promise to
            // keep alive, hence the copy.
            document = JsonDocument.Parse(json.ToArray(), Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(Describe(_template, string.Empty, string.Empty, $"not valid JSON: {e.Message}"), e);
        }

        // Elements are valid only until the document is disposed, so the whole descent runs inside
        // this block. What outlives it, the objects and the references, holds strings and
        // converted values, not elements.
        using (document)
        {
            var top = Properties(document.RootElement, string.Empty, "a template document, a JSON object");
            foreach (var (key, _) in top)
            {
                if (key is not ("format" or "root"))
                {
                    throw Error(string.Empty, string.Empty, $"unknown key \"{key}\" (the document has \"format\" and \"root\")");
                }
            }

            // Found by key, so "format" may stand after "root" in the document.
            if (!TryGetValue(top, "format", out var format))
            {
                throw Error(string.Empty, string.Empty, "\"format\" is missing");
            }

            // The version comes first: a document of another version is not read at all.
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version) || version != FormatVersion)
            {
                // The raw text shows the value as written: a quoted "1" is refused and appears
                // with its quotes.
                throw Error(string.Empty, string.Empty, $"format {format.GetRawText()} is not {FormatVersion}, the one this reader knows");
            }

            if (!TryGetValue(top, "root", out var root))
            {
                throw Error(string.Empty, string.Empty, "\"root\" is missing");
            }

            // The null parent and the empty path mark the root; depth counts from 1.
            return ReadObject(root, null, string.Empty, 0, 1);
        }
    }

    /// <param name="index">The object's place among its parent's children, which names it until its name is known.</param>
    private GameObject? ReadObject(JsonElement json, GameObject? parent, string parentPath, int index, int depth)
    {
        // Stands in for the path until the name is read: the third child of "Crate" is
        // "Crate/children[2]".
        var where = parentPath.Length == 0 ? "root" : $"{parentPath}/children[{index}]";
        var properties = Properties(json, where, "an object");
        // Looked up ahead of the loop because the path in later messages and the object itself
        // need the name, wherever its key stands.
        if (!TryGetValue(properties, "name", out var nameJson) || nameJson.ValueKind != JsonValueKind.String)
        {
            throw Error(where, "name", "every object needs a name, a string");
        }

        var name = nameJson.GetString()!;
        var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        // Comes before the object is created and before any recursion, so this limit also bounds
        // the call stack.
        if (depth > ObjectTemplate.MaxObjectDepth)
        {
            throw Error(path, string.Empty, $"objects nest deeper than {ObjectTemplate.MaxObjectDepth} levels");
        }

        // Only the root has no parent and is created as a template. A child is given its parent's
        // transform on creation, so it joins the hierarchy at once.
        var obj = !Builds ? null : parent is null ? GameObject.CreateTemplate(name) : new GameObject(name, parent.Transform);
        // Keys take effect in document order.
        foreach (var (key, value) in properties)
        {
            switch (key)
            {
                case "name":
                    break;
                case "tag":
                    // Read into a local first, since the right side of a null-conditional
                    // assignment is not evaluated when there is no object. A JSON null passes as a
                    // string value, so it is refused here.
                    var tag = Value<string>(value, path, key) ?? throw Error(path, key, "expected a string");
                    obj?.Tag = tag;
                    break;
                case "layer":
                    var layer = Value<int>(value, path, key);
                    // Both ends are allowed: 0 and 31 pass, -1 and 32 do not.
                    if (layer is < 0 or > 31)
                    {
                        throw Error(path, key, $"{layer} is not a layer from 0 to 31");
                    }

                    obj?.Layer = layer;
                    break;
                case "active":
                    obj?.SetActive(Value<bool>(value, path, key));
                    break;
                case "position":
                    var position = Value<Vector3>(value, path, key);
                    obj?.Transform.LocalPosition = position;
                    break;
                case "rotation":
                    // A single number, not an array as for position and scale.
                    var rotation = Value<float>(value, path, key);
                    obj?.Transform.LocalRotation = rotation;
                    break;
                case "scale":
                    var scale = Value<Vector3>(value, path, key);
                    obj?.Transform.LocalScale = scale;
                    break;
                case "components":
                    ReadComponents(value, obj, path);
                    break;
                case "children":
                    if (value.ValueKind != JsonValueKind.Array)
                    {
                        throw Error(path, key, "expected an array of objects");
                    }

                    var childIndex = 0;
                    foreach (var child in value.EnumerateArray())
                    {
                        // The result can be ignored because the child has already attached itself
                        // to its parent.
                        ReadObject(child, obj, path, childIndex++, depth + 1);
                    }

                    break;
                default:
                    throw Error(path, key, "unknown key; an object has name, tag, layer, active, position, rotation, scale, components and children");
            }
        }

        return obj;
    }

    private void ReadComponents(JsonElement json, GameObject? obj, string path)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Error(path, "components", "expected an array of components");
        }

        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Prefix for the field part of messages, counted from 0, as in
            // "components[0].enabled".
            var at = $"components[{index++}]";
            var properties = Properties(item, path, "a component", at);
            if (!TryGetValue(properties, "type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
            {
                throw Error(path, $"{at}.type", "every component needs a type, the name it is registered under");
            }

            var typeName = typeJson.GetString()!;
            TemplateComponentType? type = null;
            // The registry is asked only when building; otherwise the type stays null, and
            // ReadFields takes that as the sign to collect references.
            if (Builds && !TemplateComponents.TryGet(typeName, out type))
            {
                throw Error(path, $"{at}.type", typeName == nameof(Transform)
                    ? "the transform is the object's position, rotation and scale, not a component entry"
                    : $"unknown component \"{typeName}\"; a game registers its own with TemplateComponents.Register");
            }

            // A type is found only when building, so the object exists here. The component must be
            // added before the loop because "fields" writes straight into it.
            var component = type is null ? null : obj!.AddComponent(type.Type);
            // Null means the key is absent, and the component then keeps the state it started
            // with.
            bool? enabled = null;
            foreach (var (key, value) in properties)
            {
                switch (key)
                {
                    case "type":
                        break;
                    case "enabled":
                        enabled = Value<bool>(value, path, $"{at}.enabled");
                        break;
                    case "fields":
                        ReadFields(value, type, component, typeName, path, at);
                        break;
                    default:
                        throw Error(path, $"{at}.{key}", "unknown key; a component has type, enabled and fields");
                }
            }

            // Applied after the loop, so the fields are set before the enabled state wherever the
            // two keys stand in the entry.
            if (component is not null && enabled is { } on)
            {
                component.Enabled = on;
            }
        }
    }

    /// <summary>
    /// The type and the component are either both null or both set.
    /// </summary>
    private void ReadFields(JsonElement json, TemplateComponentType? type, Component? component, string typeName, string path, string at)
    {
        foreach (var (name, value) in Properties(json, path, "an object of field values", $"{at}.fields"))
        {
            var field = $"{typeName}.{name}";
            if (type is null)
            {
                // Without the component's class only asset references can be told apart: no other value is an object.
                if (value.ValueKind == JsonValueKind.Object)
                {
                    Collect(value, path, field);
                }

                // Numbers, strings, arrays and the like pass unchecked here, because only the
                // class could tell what type they should have.
                continue;
            }

            // Whether the member is read-only only chooses the message; the field is refused
            // either way.
            var member = type.Member(name) ?? throw Error(path, field, IsReadOnly(type.Type, name)
                ? "the field is read-only"
                : $"{typeName} has no settable field of that name");
            if (!member.IsSupported)
            {
                throw Error(path, field, $"{member.ValueType.Name} fields have no data form");
            }

            if (!TemplateValues.TryRead(value, member.ValueType, out var parsed, out var problem))
            {
                throw Error(path, field, problem);
            }

            // TryRead returns an asset unresolved. A null reference is parsed as plain null, so it
            // skips this step and is set as it is.
            if (parsed is TemplateValues.AssetValue asset)
            {
                parsed = Resolve(asset, path, field);
            }

            try
            {
                // A setter may refuse a value that has the right type. TemplateMember.Set unwraps
                // the reflection exception, so the setter's own exception arrives here; the three
                // kinds below become a fault with path and field, and others pass through.
                member.Set(component!, parsed);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                throw new InvalidDataException(Describe(_template, path, field, e.Message), e);
            }
        }
    }

    private void Collect(JsonElement value, string path, string field)
    {
        // An object can only be an asset reference, so one of another shape is a fault even though
        // the field's type is unknown.
        if (!TemplateValues.TryReadAsset(value, out var asset, out var problem))
        {
            throw Error(path, field, problem);
        }

        // A sprite of an atlas is listed as the atlas that holds it: "atlas#sprite" gives location
        // "atlas", type SpriteAtlas and sprite name "sprite".
        var type = asset.SpriteName is null ? asset.Type : typeof(SpriteAtlas);
        _references.Add(new TemplateAssetReference(asset.Location, type, asset.SpriteName, path, field));
    }

    private object Resolve(TemplateValues.AssetValue asset, string path, string field)
    {
        // A sprite name means two steps, first the atlas and then the sprite in it, each with its
        // own message.
        if (asset.SpriteName is { } spriteName)
        {
            var found = _assets!.Resolve(asset.Location, typeof(SpriteAtlas));
            if (found is not SpriteAtlas atlas || !EngineObject.IsAlive(atlas))
            {
                throw Error(path, field, Missing(found, "sprite atlas", asset.Location));
            }

            return atlas.GetSprite(spriteName) is { } sprite && EngineObject.IsAlive(sprite) ? sprite : throw Error(path, field, $"the sprite atlas \"{asset.Location}\" has no sprite \"{spriteName}\"");
        }

        var resolved = _assets!.Resolve(asset.Location, asset.Type);
        // The type test accepts subclasses and is false for null, so Missing handles both an
        // absent asset and one of another kind.
        return asset.Type.IsInstanceOfType(resolved) && EngineObject.IsAlive(resolved) ? resolved : throw Error(path, field, Missing(resolved, asset.Key, asset.Location));
    }

    /// <summary>
    /// Tells nothing live at the location apart from a live asset of another type.
    /// </summary>
    private static string Missing(EngineObject? found, string kind, string location) =>
        !EngineObject.IsAlive(found) ? $"missing asset: the package has no {kind} at \"{location}\"" : $"\"{location}\" is a {found.GetType().Name}, not a {kind}";

    /// <summary>
    /// TryRead boxes exactly the type asked for, so the cast holds. T must not be an asset type,
    /// which would come back as an AssetValue. For a string the result can be null.
    /// </summary>
    private T? Value<T>(JsonElement json, string path, string field)
    {
        if (!TemplateValues.TryRead(json, typeof(T), out var value, out var problem))
        {
            throw Error(path, field, problem);
        }

        return (T?)value;
    }

    /// <summary>The keys of an object in document order; a repeated key is an error, not a silent override.</summary>
    private List<KeyValuePair<string, JsonElement>> Properties(JsonElement json, string path, string what, string field = "")
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, field, $"expected {what}");
        }

        // The JSON parser keeps repeated keys, so they are caught here. The comparison is ordinal:
        // "tag" and "Tag" are two keys.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<KeyValuePair<string, JsonElement>>();
        foreach (var property in json.EnumerateObject())
        {
            if (!seen.Add(property.Name))
            {
                // The prefix places the key: one repeated in the fields of the first component is
                // reported under "components[0].fields.".
                throw Error(path, field.Length == 0 ? property.Name : $"{field}.{property.Name}", "the key appears twice");
            }

            list.Add(new(property.Name, property.Value));
        }

        return list;
    }

    private static bool TryGetValue(List<KeyValuePair<string, JsonElement>> properties, string key, out JsonElement value)
    {
        // Keys are unique after Properties, so the first match is the only one.
        foreach (var (name, element) in properties)
        {
            if (name == key)
            {
                value = element;
                return true;
            }
        }

        value = default;
        return false;
    }

    /// <summary>Whether the class has a public member of that name that can be read but not set.</summary>
    private static bool IsReadOnly(Type type, string name) =>
        type.GetProperties().Any(property => property.Name == name && property.GetMethod is { IsPublic: true } && property.SetMethod is not { IsPublic: true })
        || type.GetFields().Any(field => field.Name == name && (field.IsInitOnly || field.IsLiteral));

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions,
    /// such as after ??.
    /// </summary>
    private InvalidDataException Error(string path, string field, string problem) => new(Describe(_template, path, field, problem));
}
