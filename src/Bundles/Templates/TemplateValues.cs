/*
 * Converts field values between JSON and the types a component field can have. TryRead and Write
 * are the two directions and have to agree on each form, so that what Write produces reads back as
 * the same value; IsSupported lists the types they cover and has to change with them. Both work
 * without state and leave assets to the caller: TryRead returns an AssetValue to be resolved, and
 * Write asks a callback for the location. Bad input gives false and a problem text, which the
 * caller completes with the place of the fault, while a value that cannot be written throws.
 */
using System.Numerics;
using System.Text.Json;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Bundles.Templates;

/// <summary>
/// The data form of field values: true/false, integers and numbers, strings (a char is a string of
/// one character), enum values by name,
/// Vector2 [x, y], Vector3 [x, y, z], Color [r, g, b] or [r, g, b, a], a list of Vector2 points,
/// and asset references, <c>{"sprite": "location"}</c> (null for none).
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// The bounds are decimals because that type holds both long.MinValue and ulong.MaxValue
    /// exactly; a double would round them.
    /// </summary>
    private static readonly Dictionary<Type, (decimal Min, decimal Max)> Integers = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    /// <summary>
    /// TemplateMember keeps this answer for each field, and ReadFields refuses a field without
    /// support before it calls TryRead. A type added here needs a branch in TryRead and a case in
    /// Write.
    /// </summary>
    public static bool IsSupported(Type type) =>
        type == typeof(bool) || Integers.ContainsKey(type) || type == typeof(float) || type == typeof(double) || type == typeof(string)
        || type == typeof(char) || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Color) || type == typeof(Vector2[])
        || TemplateAssetKinds.IsAsset(type);

    /// <summary>
    /// Reads a value of <paramref name="type"/>; an asset comes back as the <see cref="AssetValue"/>
    /// to resolve. False with <paramref name="problem"/> when the JSON is not a value of that type.
    /// </summary>
    public static bool TryRead(JsonElement json, Type type, out object? value, out string problem)
    {
        // Stays null unless a branch succeeds. Branches go by the wanted type first and by the
        // JSON kind second, so the same JSON can suit one field and fail another.
        value = null;
        problem = string.Empty;
        if (type == typeof(bool))
        {
            if (json.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                value = json.GetBoolean();
                return true;
            }

            problem = "expected true or false";
            return false;
        }

        if (Integers.TryGetValue(type, out var range))
        {
            // The kind is tested first because TryGetDecimal throws on anything but a number. 3.0
            // counts as whole and gives 3; 3.5 is refused, and so is 300 for a byte.
            if (json.ValueKind == JsonValueKind.Number && json.TryGetDecimal(out var number) && decimal.Truncate(number) == number
                && number >= range.Min && number <= range.Max)
            {
                // The value must be boxed as the exact type, since Value unboxes it and reflection
                // will not put a decimal into an int. The range test above rules out an overflow.
                value = Convert.ChangeType(number, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }

            problem = $"expected a whole number from {range.Min} to {range.Max}";
            return false;
        }

        if (type == typeof(float) || type == typeof(double))
        {
            if (TryReadNumber(json, type == typeof(float), out var number))
            {
                // Without the cast to object both arms would widen to double, and a float field
                // would get a boxed double.
                value = type == typeof(float) ? (object)(float)number : number;
                return true;
            }

            problem = "expected a number";
            return false;
        }

        if (type == typeof(string))
        {
            // Null is a value for a string field; GetString returns null for it.
            if (json.ValueKind is JsonValueKind.String or JsonValueKind.Null)
            {
                value = json.GetString();
                return true;
            }

            problem = "expected a string or null";
            return false;
        }

        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a character that needs a surrogate pair has length 2
            // and is refused.
            if (json.ValueKind == JsonValueKind.String && json.GetString() is { Length: 1 } character)
            {
                value = character[0];
                return true;
            }

            problem = "expected a string of one character";
            return false;
        }

        if (type.IsEnum)
        {
            return TryReadEnum(json, type, out value, out problem);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Color))
        {
            // The least number of elements; the next line gives the most. They differ only for
            // Color, where three or four are allowed.
            var count = type == typeof(Vector2) ? 2 : 3;
            var allowed = type == typeof(Color) ? 4 : count;
            if (!TryReadFloats(json, count, allowed, out var parts))
            {
                problem = type == typeof(Color) ? "expected [r, g, b] or [r, g, b, a], numbers" : $"expected an array of {count} numbers";
                return false;
            }

            // A color without a fourth number is opaque: [1, 0, 0] becomes (1, 0, 0, 1).
            value = type == typeof(Vector2) ? new Vector2(parts[0], parts[1])
                : type == typeof(Vector3) ? new Vector3(parts[0], parts[1], parts[2])
                : new Color(parts[0], parts[1], parts[2], parts.Length == 4 ? parts[3] : 1f);
            return true;
        }

        if (type == typeof(Vector2[]))
        {
            // Set up front for both failures below. It is still set when the read succeeds, so
            // callers go by the result and not by the text.
            problem = "expected an array of [x, y] points";
            if (json.ValueKind != JsonValueKind.Array)
            {
                return false;
            }

            // An empty array gives zero points here; a least number of points is for the setter to
            // enforce.
            var points = new Vector2[json.GetArrayLength()];
            var i = 0;
            foreach (var item in json.EnumerateArray())
            {
                if (!TryReadFloats(item, 2, 2, out var point))
                {
                    return false;
                }

                points[i++] = new Vector2(point[0], point[1]);
            }

            value = points;
            return true;
        }

        if (TemplateAssetKinds.KeyOf(type) is { } key)
        {
            // Null means no asset: the result is true with a null value, and nothing is left to
            // resolve.
            if (json.ValueKind == JsonValueKind.Null)
            {
                return true;
            }

            if (!TryReadAsset(json, out var asset, out problem))
            {
                return false;
            }

            // The key must name the field's own type: a "sprite" reference does not fit a field of
            // another asset kind, even if the location is valid.
            if (asset.Type != type)
            {
                problem = $"expected a {key} reference ({{\"{key}\": \"location\"}}), not \"{asset.Key}\"";
                return false;
            }

            // Boxed as an AssetValue, not as the asset; ReadFields recognises it by that type and
            // resolves it before setting the field.
            value = asset;
            return true;
        }

        problem = $"a {type.Name} value has no data form";
        return false;
    }

    /// <summary>
    /// Reads an asset reference: an object with one key, the asset kind, whose value is the location
    /// (for a sprite, "atlas#sprite" picks a sprite of an atlas).
    /// </summary>
    public static bool TryReadAsset(JsonElement json, out AssetValue asset, out string problem)
    {
        asset = default;
        // The general message for a wrong shape; the two more specific failures below replace it.
        problem = $"expected an asset reference, an object with one of the keys {TemplateAssetKinds.AllKeys} and the asset's location";
        if (json.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        using var properties = json.EnumerateObject();
        // False for an empty object, which names no kind.
        if (!properties.MoveNext())
        {
            return false;
        }

        // Copied before the enumerator moves again, since the next test advances it to see whether
        // there is a second key.
        var property = properties.Current;
        if (properties.MoveNext() || TemplateAssetKinds.TypeOf(property.Name) is not { } type || property.Value.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        var location = property.Value.GetString()!;
        string? spriteName = null;
        // The first separator splits: "atlas#a#b" is sprite "a#b" of "atlas". For kinds other than
        // a sprite the text stays whole, and IsLocation judges it as it is.
        var separator = location.IndexOf(TemplateAssetKinds.SpriteSeparator, StringComparison.Ordinal);
        if (separator >= 0 && type == typeof(Sprite))
        {
            // Cut out before the location is shortened, because the index refers to the full text.
            spriteName = location[(separator + 1)..];
            location = location[..separator];
            if (spriteName.Length == 0)
            {
                problem = $"\"{property.Value.GetString()}\" names no sprite after '#'";
                return false;
            }
        }

        // Comes after the split, so for a sprite of an atlas only the atlas part is checked.
        if (!TemplateAssetKinds.IsLocation(location))
        {
            problem = $"\"{location}\" is not an asset location in the package";
            return false;
        }

        // The key is kept for messages. A null sprite name means the location is the asset itself.
        asset = new AssetValue(property.Name, type, location, spriteName);
        return true;
    }

    /// <summary>Writes <paramref name="value"/>; an asset as its location from <paramref name="locate"/>.</summary>
    /// <exception cref="InvalidOperationException">The value has no data form (a number that is not finite, an enum value without a name, an asset without a location).</exception>
    public static void Write(Utf8JsonWriter writer, object? value, Type type, Func<EngineObject, string?> locate)
    {
        // Chosen by the value's runtime type. The declared type serves the default case, for
        // integers and assets, and the messages.
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case float number:
                WriteNumber(writer, number);
                break;
            case double number:
                // JSON has no form for NaN or infinity. The test gives the
                // InvalidOperationException that callers are promised.
                if (!double.IsFinite(number))
                {
                    throw new InvalidOperationException($"{number} is not a finite number");
                }

                writer.WriteNumberValue(number);
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case char character:
                writer.WriteStringValue(character.ToString());
                break;
            case Enum named:
                // A declared value gives its name and combined flags give a list such as "A, B",
                // which TryReadEnum splits again. A value without a name gives its number, such as
                // "8" or "-1".
                var name = named.ToString();
                // A number starts with a digit or a minus sign, so the first character tells it
                // from a name.
                if (!char.IsAsciiLetter(name[0]) && name[0] != '_')
                {
                    throw new InvalidOperationException($"{name} is not a named {type.Name} value");
                }

                writer.WriteStringValue(name);
                break;
            case Vector2 v:
                WriteNumbers(writer, v.X, v.Y);
                break;
            case Vector3 v:
                WriteNumbers(writer, v.X, v.Y, v.Z);
                break;
            case Color c:
                // Alpha is written even when it is 1, though reading may do without it.
                WriteNumbers(writer, c.R, c.G, c.B, c.A);
                break;
            case Vector2[] points:
                writer.WriteStartArray();
                foreach (var point in points)
                {
                    WriteNumbers(writer, point.X, point.Y);
                }

                writer.WriteEndArray();
                break;
            default:
                // Kept apart from the other integers because a ulong above long.MaxValue would
                // overflow in the conversion to long below.
                if (value is ulong large)
                {
                    writer.WriteNumberValue(large);
                }
                else if (Integers.ContainsKey(type))
                {
                    // The remaining integer types, from sbyte to long and uint, all fit in a long.
                    writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                }
                else if (TemplateAssetKinds.KeyOf(type) is { } key)
                {
                    // For a sprite of an atlas the callback has to return the "atlas#sprite" form,
                    // since the text is written unchanged and TryReadAsset splits it there.
                    var location = locate((EngineObject)value);
                    if (location is null)
                    {
                        throw new InvalidOperationException($"the {key} \"{value}\" has no location in the package");
                    }

                    // The same shape TryReadAsset expects: one key, the kind, with the location as
                    // a string.
                    writer.WriteStartObject();
                    writer.WriteString(key, location);
                    writer.WriteEndObject();
                }
                else
                {
                    throw new InvalidOperationException($"a {type.Name} value has no data form");
                }

                break;
        }
    }

    /// <summary>Whether two values of a field are the same, points compared one by one.</summary>
    public static bool AreEqual(object? a, object? b) =>
        a is Vector2[] left && b is Vector2[] right ? left.AsSpan().SequenceEqual(right) : Equals(a, b);

    /// <summary>
    /// Gives a finite number or false. The result is a double for both precisions; a float widens
    /// to it exactly, so the caller's cast back to float loses nothing.
    /// </summary>
    private static bool TryReadNumber(JsonElement json, bool single, out double number)
    {
        number = 0;
        // The TryGet methods throw on other kinds of JSON, so the kind is tested first.
        if (json.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        // A float is parsed as one, not through a double, so the text Write gave reads back to the same bits.
        if (single)
        {
            // A number beyond the range of a float, such as 1e39, can parse as infinity, which the
            // second test refuses.
            var parsed = json.TryGetSingle(out var f) && float.IsFinite(f);
            number = f;
            return parsed;
        }

        return json.TryGetDouble(out number) && double.IsFinite(number);
    }

    /// <summary>
    /// Both bounds are inclusive, so equal ones ask for an exact count. The array is meaningful
    /// only when the result is true: a bad element stops the loop with the rest still zero.
    /// </summary>
    private static bool TryReadFloats(JsonElement json, int minimum, int maximum, out float[] values)
    {
        values = [];
        if (json.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        var count = json.GetArrayLength();
        if (count < minimum || count > maximum)
        {
            return false;
        }

        values = new float[count];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (!TryReadNumber(item, single: true, out var number))
            {
                return false;
            }

            values[i++] = (float)number;
        }

        return true;
    }

    private static bool TryReadEnum(JsonElement json, Type type, out object? value, out string problem)
    {
        value = null;
        var names = Enum.GetNames(type);
        // Lists the declared names. It is the whole message for a value that is not a string, and
        // the end of the message for an unknown name.
        problem = $"expected one of {string.Join(", ", names.Select(name => $"\"{name}\""))}";
        if (json.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        // Only declared names: a number in a string would let any value through.
        var text = json.GetString()!;
        // A single name gives one part. Trimming lets "A, B", the form Write produces, match the
        // names. An empty string gives one empty part, which is no declared name and so is
        // refused.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var isFlags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        // Enum.Parse would combine a comma list for any enum, so a list is allowed only for one
        // marked as flags. Names must match in case.
        if ((parts.Length > 1 && !isFlags) || parts.Any(part => !names.Contains(part, StringComparer.Ordinal)))
        {
            problem = $"\"{text}\" is not a {type.Name}: {problem}";
            return false;
        }

        // Each part is a declared name by now, so the parse succeeds; several names are combined
        // into one value.
        value = Enum.Parse(type, text);
        return true;
    }

    /// <summary>
    /// Takes a float so that the writer's float overload is used. Through a double, 0.1f would come
    /// out as 0.10000000149011612 instead of 0.1.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter writer, float number)
    {
        if (!float.IsFinite(number))
        {
            throw new InvalidOperationException($"{number} is not a finite number");
        }

        writer.WriteNumberValue(number);
    }

    /// <summary>
    /// Shared by vectors, colors and points, so each component passes the test for finite numbers
    /// in WriteNumber.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter writer, params ReadOnlySpan<float> numbers)
    {
        writer.WriteStartArray();
        foreach (var number in numbers)
        {
            WriteNumber(writer, number);
        }

        writer.WriteEndArray();
    }

    /// <summary>An asset reference as read, before it is resolved.</summary>
    internal readonly record struct AssetValue(string Key, Type Type, string Location, string? SpriteName);
}
