/*
 * Turns the JSON text of a sprite sheet into a filled SpriteAtlas, or throws InvalidDataException
 * at the first thing that does not fit. Read parses the text and checks the top level, then passes
 * each frame to ReadFrame and after that each animation to ReadAnimation. The atlas is the state
 * the two share: duplicate names and the frames an animation refers to are looked up in it, so
 * frames must come first. The small helpers at the end check one value each and take a text saying
 * where it stands, which begins their error messages. A failure part way leaves the caller without
 * an atlas.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Reads a sprite sheet descriptor into an atlas. The format is strict: a misspelt or misplaced
/// field is an error rather than a silently ignored one, and every error names where it is.
/// </summary>
internal static class SpriteSheetReader
{
    private const float DefaultPixelsPerUnit = 100f;
    private const float DefaultFrameRate = 12f;

    /// <summary>
    /// Comments and trailing commas are accepted, so the strictness concerns field names and
    /// values, not punctuation.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static SpriteAtlas Read(string name, Texture texture, ReadOnlySpan<byte> descriptor)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);

        // Editors on some systems start UTF-8 files with a byte-order mark; it is no part of the JSON.
        if (descriptor.StartsWith("\uFEFF"u8))
        {
            // The mark U+FEFF takes three bytes in UTF-8.
            descriptor = descriptor[3..];
        }

        JsonDocument document;
        try
        {
            // The document goes on reading from the memory it was parsed from, which a span cannot
            // provide, hence the array.
            document = JsonDocument.Parse(descriptor.ToArray(), Options);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } number ? string.Create(CultureInfo.InvariantCulture, $" (line {number + 1})") : string.Empty;
            throw new InvalidDataException($"The descriptor is not valid JSON{line}: {e.Message}", e);
        }

        // Elements are views into the document and become unusable once it is disposed, so all
        // reading happens inside this block. The atlas receives only strings and numbers taken out
        // of it.
        using (document)
        {
            var root = document.RootElement;
            Expect(root, JsonValueKind.Object, "The descriptor");
            // Must follow the Expect above: enumerating the fields of something that is not an
            // object would throw InvalidOperationException instead of the promised error.
            Fields(root, "The descriptor", "pixelsPerUnit", "frames", "animations");
            var sheetPixelsPerUnit = root.TryGetProperty("pixelsPerUnit", out var ppu) ? PixelsPerUnit(ppu, "The sheet's pixelsPerUnit") : DefaultPixelsPerUnit;

            var atlas = new SpriteAtlas(name, texture);
            var frames = Required(root, "frames", "The descriptor");
            Expect(frames, JsonValueKind.Array, "\"frames\"");
            if (frames.GetArrayLength() == 0)
            {
                throw new InvalidDataException("\"frames\" is empty; a sheet needs at least one frame.");
            }

            var index = 0;
            foreach (var frame in frames.EnumerateArray())
            {
                // The position, counted from 1, identifies the frame only until its name has been
                // read.
                ReadFrame(atlas, frame, $"Frame {++index}", sheetPixelsPerUnit);
            }

            if (root.TryGetProperty("animations", out var animations))
            {
                Expect(animations, JsonValueKind.Array, "\"animations\"");
                index = 0;
                foreach (var animation in animations.EnumerateArray())
                {
                    ReadAnimation(atlas, animation, $"Animation {++index}");
                }
            }

            return atlas;
        }
    }

    /// <summary>
    /// Checks one frame completely before adding it, so that the atlas and the sprite do not meet a
    /// bad value and answer with an ArgumentException that lacks the place in the descriptor.
    /// </summary>
    private static void ReadFrame(SpriteAtlas atlas, JsonElement frame, string where, float sheetPixelsPerUnit)
    {
        Expect(frame, JsonValueKind.Object, where);
        // Read ahead of the check for unknown fields so that this and later errors can name the
        // frame instead of its number.
        var name = Name(frame, where);
        where = $"Frame \"{name}\"";
        Fields(frame, where, "name", "rect", "pivot", "pixelsPerUnit", "border");
        if (atlas.GetSprite(name) is not null)
        {
            throw new InvalidDataException($"There are two frames named \"{name}\".");
        }

        var rectElement = Required(frame, "rect", where);
        // Integer also insists that its owner is an object, which is what lets Fields enumerate
        // the rectangle afterwards. Pivot and border below rely on the same order.
        var rect = new SpriteRect(
            Integer(rectElement, "x", $"{where}: rect"),
            Integer(rectElement, "y", $"{where}: rect"),
            Integer(rectElement, "width", $"{where}: rect"),
            Integer(rectElement, "height", $"{where}: rect"));
        Fields(rectElement, $"{where}: rect", "x", "y", "width", "height");
        var texture = atlas.Texture;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            throw new InvalidDataException($"{where}: the rectangle {Show(rect)} has no area.");
        }

        // Added as long because x 2147483647 plus width 1 would wrap to a negative int and seem to
        // fit. Touching the edge is allowed: x 48 with width 16 fits a texture 64 wide.
        if (rect.X < 0 || rect.Y < 0 || (long)rect.X + rect.Width > texture.Width || (long)rect.Y + rect.Height > texture.Height)
        {
            throw new InvalidDataException($"{where}: the rectangle {Show(rect)} is not inside the {texture.Width} × {texture.Height} image.");
        }

        var pivot = new Vector2(0.5f, 0.5f);
        if (frame.TryGetProperty("pivot", out var pivotElement))
        {
            // Both coordinates are required once a pivot is given, and any finite number is taken,
            // so a pivot may lie outside the sprite.
            pivot = new Vector2(Number(pivotElement, "x", $"{where}: pivot"), Number(pivotElement, "y", $"{where}: pivot"));
            Fields(pivotElement, $"{where}: pivot", "x", "y");
        }

        // A frame's own value replaces the sheet's; the two are not multiplied.
        var pixelsPerUnit = frame.TryGetProperty("pixelsPerUnit", out var ppu) ? PixelsPerUnit(ppu, $"{where}: pixelsPerUnit") : sheetPixelsPerUnit;

        var border = default(SpriteBorder);
        if (frame.TryGetProperty("border", out var borderElement))
        {
            var at = $"{where}: border";
            border = new SpriteBorder(Integer(borderElement, "left", at), Integer(borderElement, "bottom", at), Integer(borderElement, "right", at), Integer(borderElement, "top", at));
            Fields(borderElement, at, "left", "bottom", "right", "top");
            // Opposite margins may use up the whole frame but not overlap: for a width of 16, left
            // 8 and right 8 pass, while left 9 and right 8 make 17 and fail.
            if (border.Left < 0 || border.Bottom < 0 || border.Right < 0 || border.Top < 0
                || (long)border.Left + border.Right > rect.Width || (long)border.Bottom + border.Top > rect.Height)
            {
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                    $"{at}: the margins ({border.Left}, {border.Bottom}, {border.Right}, {border.Top}) must not be negative nor add up to more than the {rect.Width} × {rect.Height} frame."));
            }
        }

        atlas.Add(name, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>
    /// Works like ReadFrame, but resolves its frames against the atlas, which must already hold the
    /// whole sheet's frames. Names are compared exactly, including case.
    /// </summary>
    private static void ReadAnimation(SpriteAtlas atlas, JsonElement animation, string where)
    {
        Expect(animation, JsonValueKind.Object, where);
        var name = Name(animation, where);
        where = $"Animation \"{name}\"";
        Fields(animation, where, "name", "frames", "fps", "loop");
        if (atlas.GetAnimation(name) is not null)
        {
            throw new InvalidDataException($"There are two animations named \"{name}\".");
        }

        var list = Required(animation, "frames", where);
        Expect(list, JsonValueKind.Array, $"{where}: frames");
        if (list.GetArrayLength() == 0)
        {
            throw new InvalidDataException($"{where}: \"frames\" is empty; an animation needs at least one frame.");
        }

        var frames = new List<string>(list.GetArrayLength());
        foreach (var frame in list.EnumerateArray())
        {
            Expect(frame, JsonValueKind.String, $"{where}: each of \"frames\"");
            var frameName = frame.GetString()!;
            // The same frame may appear repeatedly in the list; it only has to exist.
            if (atlas.GetSprite(frameName) is null)
            {
                throw new InvalidDataException($"{where}: the frame \"{frameName}\" is not among the sheet's frames.");
            }

            frames.Add(frameName);
        }

        var fps = DefaultFrameRate;
        if (animation.TryGetProperty("fps", out var fpsElement))
        {
            fps = Number(fpsElement, $"{where}: fps");
            if (fps <= 0)
            {
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{where}: fps must be above 0, not {fps}."));
            }
        }

        var loop = true;
        if (animation.TryGetProperty("loop", out var loopElement))
        {
            // JSON gives true and false separate value kinds, so Expect, which compares with a
            // single kind, cannot do this check. A quoted "true" is a string and is refused.
            loop = loopElement.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new InvalidDataException($"{where}: loop must be true or false, not {loopElement.GetRawText()}."),
            };
        }

        atlas.AddAnimation(name, frames, fps, loop);
    }

    private static string Name(JsonElement element, string where)
    {
        var name = Required(element, "name", where);
        Expect(name, JsonValueKind.String, $"{where}: name");
        var text = name.GetString()!;
        return text.Length > 0 ? text : throw new InvalidDataException($"{where}: the name is empty.");
    }

    private static JsonElement Required(JsonElement owner, string field, string where) =>
        owner.TryGetProperty(field, out var value) ? value : throw new InvalidDataException($"{where} lacks the field \"{field}\".");

    private static void Expect(JsonElement element, JsonValueKind kind, string what)
    {
        if (element.ValueKind != kind)
        {
            var expected = kind switch
            {
                JsonValueKind.Object => "an object",
                JsonValueKind.Array => "a list",
                JsonValueKind.String => "a string",
                _ => "a number",
            };
            throw new InvalidDataException($"{what} must be {expected}, not {element.GetRawText()}.");
        }
    }

    /// <summary>Refuses fields the format does not have, so a misspelt one is not silently ignored.</summary>
    private static void Fields(JsonElement element, string where, params ReadOnlySpan<string> known)
    {
        // The comparison is case-sensitive, as is the lookup in Required, so "Rect" is reported as
        // unknown rather than taken for "rect".
        foreach (var property in element.EnumerateObject())
        {
            if (!known.Contains(property.Name))
            {
                throw new InvalidDataException($"{where} has the unknown field \"{property.Name}\" (known: {string.Join(", ", known.ToArray())}).");
            }
        }
    }

    private static int Integer(JsonElement owner, string field, string where)
    {
        Expect(owner, JsonValueKind.Object, where);
        var value = Required(owner, field, where);
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for fractions and for values beyond int, so 1.5 and 3000000000 both end in the
        // error.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw new InvalidDataException($"{where}: {field} must be a whole number of pixels, not {value.GetRawText()}.");
    }

    private static float Number(JsonElement owner, string field, string where)
    {
        Expect(owner, JsonValueKind.Object, where);
        return Number(Required(owner, field, where), $"{where}: {field}");
    }

    /// <summary>
    /// The finiteness test catches numbers that are valid JSON but too large for a float, such as
    /// 1e39, which can come back as infinity.
    /// </summary>
    private static float Number(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number)
            ? number
            : throw new InvalidDataException($"{what} must be a number, not {value.GetRawText()}.");

    private static float PixelsPerUnit(JsonElement value, string what)
    {
        var number = Number(value, what);
        // Tested after conversion to float, so a positive number too small for one, such as 1e-50,
        // has become 0 and is refused. This keeps the division by it in Sprite.Size away from
        // zero.
        return number > 0 ? number : throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{what} must be above 0, not {number}."));
    }

    private static string Show(SpriteRect rect) =>
        string.Create(CultureInfo.InvariantCulture, $"(x {rect.X}, y {rect.Y}, width {rect.Width}, height {rect.Height})");
}
