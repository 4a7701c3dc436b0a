/*
 * Turns a GameObject tree into indented UTF-8 JSON, depth first, through a single Utf8JsonWriter
 * handed down the calls. Write opens the document, WriteObject emits an object and recurses into
 * its children, and WriteComponent compares a component's members with the defaults held by its
 * TemplateComponentType. Values themselves are formatted by TemplateValues, whose
 * InvalidOperationException is rethrown with the object path and field. A failure anywhere leaves
 * Write by exception, so a half-written document is never returned.
 */
using System.Numerics;
using System.Text.Json;
using Stormdrop.Engine;

namespace Stormdrop.Bundles.Templates;

/// <summary>
/// Writes a hierarchy in the template data form. Only what differs from a new object or component
/// is written, so a document holds what its author changed and reads back to the same hierarchy.
/// </summary>
internal static class TemplateWriter
{
    /// <summary>
    /// Expects a live root and a non-null locate; ObjectTemplate.Write checks the first and fills
    /// in the second before calling.
    /// </summary>
    public static byte[] Write(GameObject root, Func<EngineObject, string?> locate)
    {
        using var buffer = new MemoryStream();
        // The inner using must end before ToArray: disposing the writer flushes its pending bytes
        // into the buffer, and without that the array could be cut short.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", TemplateReader.FormatVersion);
            writer.WritePropertyName("root");
            // Depth counts from 1 for the root, so with a limit of 64 an object at depth 64 is
            // written and its child at 65 is refused. The empty parent path makes the root's path
            // its bare name.
            WriteObject(writer, root, string.Empty, 1, locate);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteObject(Utf8JsonWriter writer, GameObject obj, string parentPath, int depth, Func<EngineObject, string?> locate)
    {
        var path = parentPath.Length == 0 ? obj.Name : $"{parentPath}/{obj.Name}";
        if (depth > ObjectTemplate.MaxObjectDepth)
        {
            throw Error(path, string.Empty, $"objects nest deeper than the {ObjectTemplate.MaxObjectDepth} levels a template may have");
        }

        writer.WriteStartObject();
        writer.WriteString("name", obj.Name);
        if (obj.Tag != GameObject.DefaultTag)
        {
            writer.WriteString("tag", obj.Tag);
        }

        if (obj.Layer != 0)
        {
            writer.WriteNumber("layer", obj.Layer);
        }

        if (!obj.ActiveSelf)
        {
            writer.WriteBoolean("active", false);
        }

        var transform = obj.Transform;
        WriteIf(writer, "position", transform.LocalPosition, Vector3.Zero, path);
        WriteIf(writer, "rotation", transform.LocalRotation, 0f, path);
        WriteIf(writer, "scale", transform.LocalScale, Vector3.One, path);

        // Transforms are left out because their position, rotation and scale were just written as
        // keys of the object itself. The list is built first so that an object with nothing to
        // list gets no empty array.
        var components = obj.Components.Where(component => component is not Transform && !component.IsDestroyed).ToList();
        if (components.Count > 0)
        {
            writer.WriteStartArray("components");
            foreach (var component in components)
            {
                WriteComponent(writer, component, path, locate);
            }

            writer.WriteEndArray();
        }

        var children = Enumerable.Range(0, transform.ChildCount).Select(i => transform.GetChild(i).GameObject).Where(child => !child.IsDestroyed).ToList();
        if (children.Count > 0)
        {
            writer.WriteStartArray("children");
            foreach (var child in children)
            {
                WriteObject(writer, child, path, depth + 1, locate);
            }

            writer.WriteEndArray();
        }

        writer.WriteEndObject();
    }

    private static void WriteComponent(Utf8JsonWriter writer, Component component, string path, Func<EngineObject, string?> locate)
    {
        // The lookup is by exact runtime class, so a subclass of a registered component needs its
        // own registration.
        if (!TemplateComponents.TryGet(component.GetType(), out var type))
        {
            throw Error(path, string.Empty, $"{component.GetType().FullName} is not registered for templates; register it with TemplateComponents.Register");
        }

        writer.WriteStartObject();
        writer.WriteString("type", type.Name);
        if (!component.Enabled)
        {
            writer.WriteBoolean("enabled", false);
        }

        // The "fields" object is opened at the first changed member and closed only if it was
        // opened; a component with no changes has no "fields" key.
        var wroteFields = false;
        foreach (var member in type.Members)
        {
            var field = $"{type.Name}.{member.Name}";
            // Both sides pass through Alive, so a destroyed asset counts as null before the
            // comparison, not just when written.
            var value = Alive(member.Get(component));
            var start = Alive(member.Get(type.Defaults));
            if (!member.IsSupported)
            {
                // A field without a data form must keep its starting value, or the written template would lose it.
                if (member.ValueType.IsValueType ? !Equals(value, start) : start is null && value is not null)
                {
                    throw Error(path, field, $"its {member.ValueType.Name} value has no data form");
                }

                continue;
            }

            if (TemplateValues.AreEqual(value, start))
            {
                continue;
            }

            if (!wroteFields)
            {
                writer.WriteStartObject("fields");
                wroteFields = true;
            }

            writer.WritePropertyName(member.Name);
            try
            {
                TemplateValues.Write(writer, value, member.ValueType, locate);
            }
            catch (InvalidOperationException e)
            {
                // TemplateValues knows neither the object nor the field, so both are added here.
                throw Error(path, field, e.Message);
            }
        }

        if (wroteFields)
        {
            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }

    /// <summary>A destroyed asset is no asset: the field is written as null.</summary>
    private static object? Alive(object? value) => value is EngineObject asset && !EngineObject.IsAlive(asset) ? null : value;

    /// <summary>
    /// The comparison is exact, without tolerance: a rotation of 0.001 is written, 0 is not.
    /// </summary>
    private static void WriteIf<T>(Utf8JsonWriter writer, string key, T value, T start, string path)
    {
        if (EqualityComparer<T>.Default.Equals(value, start))
        {
            return;
        }

        writer.WritePropertyName(key);
        try
        {
            // Callers pass only transform numbers, which refer to no asset, so the locator has
            // nothing to find.
            TemplateValues.Write(writer, value, typeof(T), _ => null);
        }
        catch (InvalidOperationException e)
        {
            throw Error(path, key, e.Message);
        }
    }

    private static InvalidOperationException Error(string path, string field, string problem) =>
        new(Describe(path, field, problem));

    private static string Describe(string path, string field, string problem)
    {
        // Keeps the message on one line and avoids a doubled full stop: "bad value." followed by a
        // line break becomes "bad value. ", is trimmed to "bad value", and gets its single stop
        // below.
        problem = problem.ReplaceLineEndings(" ").TrimEnd('.', ' ');
        return field.Length == 0 ? $"Object \"{path}\": {problem}." : $"Object \"{path}\", field \"{field}\": {problem}.";
    }
}
