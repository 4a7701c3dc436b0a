/*
 * Checks how SpriteAtlas turns a JSON descriptor and an image into named sprites and animations,
 * and how it refuses a bad descriptor. The tests parse a descriptor from a file, one with optional
 * fields left out, and a list of faulty ones. A last test builds an atlas in code through Add and
 * AddAnimation. All of them draw on one shared 8 × 8 texture.
 */
using System.Numerics;
using System.Text;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Tests.Rendering;

public sealed class SpriteSheetTests
{
    /// <summary>
    /// Static, so it is loaded once for all cases; the tests only read it.
    /// </summary>
    private static readonly Texture Image = Texture.FromPngFile(TestAssets.Path("quadrants.png"));

    [Fact]
    public void A_sheet_names_its_frames_with_their_rectangles_pivots_pixels_per_unit_and_borders()
    {
        var atlas = SpriteAtlas.FromSheet("quadrants", Image, File.ReadAllBytes(TestAssets.Path("quadrants.json")));

        // The sprites come in a fixed order, which is why this compares a sequence and not a set.
        Assert.Equal(["red", "green", "blue", "panel"], atlas.Sprites.Select(s => s.Name));
        // Frames refer to the given texture itself; they do not hold cut-out copies.
        Assert.All(atlas.Sprites, s => Assert.Same(Image, s.Texture));
        // "panel" covers the whole image and so overlaps the other three, which is allowed. "blue"
        // has its own 8 pixels per unit where the others have 4.
        var expected = new (string Name, SpriteRect Rect, Vector2 Pivot, float PixelsPerUnit, SpriteBorder Border)[]
        {
            ("red", new SpriteRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f, default),
            ("green", new SpriteRect(4, 0, 4, 4), new Vector2(0.5f, 0f), 4f, default),
            ("blue", new SpriteRect(0, 4, 4, 4), new Vector2(0.5f, 0.5f), 8f, default),
            ("panel", new SpriteRect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 4f, new SpriteBorder(1, 2, 3, 4)),
        };
        foreach (var (name, rect, pivot, pixelsPerUnit, border) in expected)
        {
            var sprite = atlas.GetSprite(name)!;
            Assert.Equal((name, rect, pivot, pixelsPerUnit, border), (sprite.Name, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Border));
        }

        // Rectangles count from the image's top-left: green is the top-right quadrant.
        Assert.Equal(Color.Green, Image.GetPixel(atlas.GetSprite("green")!.Rect.X, atlas.GetSprite("green")!.Rect.Y));
        // Size is in world units: 4 pixels at 8 pixels per unit give 0.5.
        Assert.Equal(new Vector2(0.5f, 0.5f), atlas.GetSprite("blue")!.Size);

        var blink = atlas.GetAnimation("blink")!;
        var fall = atlas.GetAnimation("fall")!;
        // A frame may occur more than once in an animation, as "red" does here.
        Assert.Equal(["red", "green", "red", "blue"], blink.Frames.Select(s => s.Name));
        Assert.Equal((10f, true), (blink.FrameRate, blink.Loop));
        Assert.Equal((4f, false), (fall.FrameRate, fall.Loop));
        // Animations point at the atlas's own sprite objects, so a frame and the sprite of that
        // name are one instance.
        Assert.Same(atlas.GetSprite("blue"), fall.Frames[0]);
        Assert.Equal(["blink", "fall"], atlas.Animations.Select(a => a.Name));
    }

    [Fact]
    public void Left_out_fields_take_their_defaults_and_a_byte_order_mark_comments_and_trailing_commas_are_no_error()
    {
        // The byte order mark becomes the first bytes of the UTF-8 data. The line break after the
        // comment is needed, because a // comment would otherwise swallow the animations.
        var json = "\uFEFF{ \"frames\": [ { \"name\": \"all\", \"rect\": { \"x\": 0, \"y\": 0, \"width\": 8, \"height\": 8 } }, ],"
            + " // the whole image\n \"animations\": [ { \"name\": \"still\", \"frames\": [\"all\"] } ] }";
        var atlas = SpriteAtlas.FromSheet("plain", Image, Encoding.UTF8.GetBytes(json));

        var sprite = Assert.Single(atlas.Sprites);
        // Without the fields, a frame gets a centred pivot, 100 pixels per unit and no border.
        Assert.Equal((new Vector2(0.5f, 0.5f), 100f, default(SpriteBorder)), (sprite.Pivot, sprite.PixelsPerUnit, sprite.Border));
        var still = atlas.GetAnimation("still")!;
        // An animation without fps and loop runs at 12 frames per second and repeats.
        Assert.Equal((12f, true), (still.FrameRate, still.Loop));
    }

    /// <summary>
    /// A valid frame for the cases below whose fault lies elsewhere. It has to be a constant, since
    /// attribute arguments accept nothing else.
    /// </summary>
    private const string Red = "{ \"name\": \"red\", \"rect\": { \"x\": 0, \"y\": 0, \"width\": 4, \"height\": 4 } }";

    /// <summary>
    /// Each descriptor has one fault, and the message must say where it is: by name where there is
    /// one, otherwise by position counted from 1, as in "Frame 1". Two cases rest on sums: x 6 plus
    /// width 4 reaches 10 in an image 8 wide, and the side margins 3 and 2 need 5 pixels of a frame
    /// 4 wide. The misspelt "pivto" is refused because ignoring it would silently give the default
    /// pivot.
    /// </summary>
    [Theory]
    [InlineData("{ \"frames\": [", "not valid JSON (line 1)")]
    [InlineData("[]", "The descriptor must be an object")]
    [InlineData("{ }", "The descriptor lacks the field \"frames\"")]
    [InlineData("{ \"frames\": [] }", "\"frames\" is empty")]
    [InlineData("{ \"frames\": [ { \"rect\": { \"x\": 0, \"y\": 0, \"width\": 4, \"height\": 4 } } ] }", "Frame 1 lacks the field \"name\"")]
    [InlineData("{ \"frames\": [ { \"name\": \"red\" } ] }", "Frame \"red\" lacks the field \"rect\"")]
    [InlineData("{ \"frames\": [ { \"name\": \"red\", \"rect\": { \"x\": 0, \"y\": 0, \"width\": 4 } } ] }", "Frame \"red\": rect lacks the field \"height\"")]
    [InlineData("{ \"frames\": [ { \"name\": \"red\", \"rect\": { \"x\": 0, \"y\": 0, \"width\": \"4\", \"height\": 4 } } ] }", "width must be a whole number of pixels, not \"4\"")]
    [InlineData("{ \"frames\": [ { \"name\": \"red\", \"rect\": { \"x\": 6, \"y\": 0, \"width\": 4, \"height\": 4 } } ] }", "Frame \"red\": the rectangle (x 6, y 0, width 4, height 4) is not inside the 8 × 8 image")]
    [InlineData("{ \"frames\": [ { \"name\": \"red\", \"rect\": { \"x\": 0, \"y\": -1, \"width\": 4, \"height\": 4 } } ] }", "is not inside the 8 × 8 image")]
    [InlineData("{ \"frames\": [ { \"name\": \"red\", \"rect\": { \"x\": 0, \"y\": 0, \"width\": 0, \"height\": 4 } } ] }", "has no area")]
    [InlineData("{ \"frames\": [ " + Red + ", " + Red + " ] }", "There are two frames named \"red\"")]
    [InlineData("{ \"frames\": [ { \"name\": \"red\", \"pivto\": { \"x\": 0, \"y\": 0 }, \"rect\": { \"x\": 0, \"y\": 0, \"width\": 4, \"height\": 4 } } ] }", "Frame \"red\" has the unknown field \"pivto\"")]
    [InlineData("{ \"pixelsPerUnit\": 0, \"frames\": [ " + Red + " ] }", "pixelsPerUnit must be above 0")]
    [InlineData("{ \"frames\": [ { \"name\": \"red\", \"pixelsPerUnit\": \"a\", \"rect\": { \"x\": 0, \"y\": 0, \"width\": 4, \"height\": 4 } } ] }", "Frame \"red\": pixelsPerUnit must be a number")]
    [InlineData("{ \"frames\": [ { \"name\": \"red\", \"border\": { \"left\": 3, \"bottom\": 0, \"right\": 2, \"top\": 0 }, \"rect\": { \"x\": 0, \"y\": 0, \"width\": 4, \"height\": 4 } } ] }", "Frame \"red\": border: the margins (3, 0, 2, 0)")]
    [InlineData("{ \"frames\": [ " + Red + " ], \"animations\": [ { \"name\": \"run\", \"frames\": [\"red\", \"blue\"] } ] }", "Animation \"run\": the frame \"blue\" is not among the sheet's frames")]
    [InlineData("{ \"frames\": [ " + Red + " ], \"animations\": [ { \"name\": \"run\", \"frames\": [] } ] }", "Animation \"run\": \"frames\" is empty")]
    [InlineData("{ \"frames\": [ " + Red + " ], \"animations\": [ { \"name\": \"run\", \"frames\": [\"red\"], \"fps\": 0 } ] }", "Animation \"run\": fps must be above 0")]
    [InlineData("{ \"frames\": [ " + Red + " ], \"animations\": [ { \"name\": \"run\", \"frames\": [\"red\"], \"loop\": \"yes\" } ] }", "loop must be true or false")]
    [InlineData("{ \"frames\": [ " + Red + " ], \"animations\": [ { \"name\": \"run\", \"frames\": [\"red\"] }, { \"name\": \"run\", \"frames\": [\"red\"] } ] }", "There are two animations named \"run\"")]
    public void A_bad_descriptor_is_refused_with_what_is_wrong_and_where(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => SpriteAtlas.FromSheet("bad", Image, Encoding.UTF8.GetBytes(json)));
        // Looks for a part of the message only, so the cases need not repeat the text around it.
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Animations_made_in_code_name_atlas_frames()
    {
        var atlas = new SpriteAtlas("code", Image);
        // The two frames split the 8 × 8 image into a left and a right half.
        var left = atlas.Add("left", new SpriteRect(0, 0, 4, 8));
        var right = atlas.Add("right", new SpriteRect(4, 0, 4, 8));

        // Frames are given by name and looked up in the atlas, so they must be added before the
        // animation that uses them.
        var swing = atlas.AddAnimation("swing", ["left", "right", "left"], frameRate: 6f, loop: false);

        Assert.Equal([left, right, left], swing.Frames);
        Assert.Same(swing, atlas.GetAnimation("swing"));
        // "left" exists and "middle" does not, so the message has to name the missing frame and
        // not just report a failure.
        Assert.Contains("\"middle\"", Assert.Throws<ArgumentException>(() => atlas.AddAnimation("bad", ["left", "middle"])).Message, StringComparison.Ordinal);
        // A name already taken is refused, so the first "swing" is not replaced.
        Assert.Throws<ArgumentException>(() => atlas.AddAnimation("swing", ["left"]));
        // The refused animation left nothing behind, although its first frame was valid; looking
        // up an unknown name gives null and does not throw.
        Assert.Null(atlas.GetAnimation("bad"));
    }
}
