/*
 * Checks PNG decoding, the bounds rules of sprites and colour interpolation, all without opening a
 * window. The decoding test probes the corner pixels of an 8 × 8 image, so a flipped or mirrored
 * result shows up as a wrong colour. Textures, atlas and colours are built inside each test, so no
 * state passes between them.
 */
using System.Numerics;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void Png_decodes_without_a_window_with_rows_from_the_top()
    {
        var texture = Texture.FromPngFile(TestAssets.Path("quadrants.png"));

        Assert.Equal("quadrants", texture.Name);
        Assert.Equal((8, 8), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(Color.Green, texture.GetPixel(7, 0));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 7));
        Assert.Equal(128 / 255f, texture.GetPixel(7, 7).A, 5);
    }

    [Fact]
    public void Bytes_that_are_no_png_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => Texture.FromPng("junk", "not an image"u8));
        // Twenty bytes hold the 8-byte PNG signature and only the start of the header chunk, so a
        // check of the signature alone would accept this input.
        Assert.Throws<InvalidDataException>(() => Texture.FromPng("cut", File.ReadAllBytes(TestAssets.Path("quadrants.png")).AsSpan(0, 20)));
    }

    [Fact]
    public void Sprites_must_lie_inside_their_texture()
    {
        var texture = Texture.Solid("t", 16, 8, Color.White);
        var atlas = new SpriteAtlas("atlas", texture);
        var left = atlas.Add("left", new SpriteRect(0, 0, 8, 8), pixelsPerUnit: 8f);

        Assert.Equal(new Vector2(1f, 1f), left.Size);
        Assert.Same(left, atlas.GetSprite("left"));
        Assert.Null(atlas.GetSprite("right"));
        Assert.Throws<ArgumentException>(() => atlas.Add("left", new SpriteRect(8, 0, 8, 8)));
        // x 9 plus width 8 ends at 17, past the texture's 16 pixels.
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.Add("outside", new SpriteRect(9, 0, 8, 8)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("s", texture, new SpriteRect(0, 0, 4, 4), Vector2.Zero, pixelsPerUnit: 0f));
    }

    [Fact]
    public void Colours_interpolate_with_a_clamped_factor()
    {
        var a = new Color(0f, 0.2f, 1f, 0f);
        var b = new Color(1f, 0.4f, 0f, 1f);

        Assert.Equal(new Color(0.5f, 0.3f, 0.5f, 0.5f), Color.Lerp(a, b, 0.5f));
        Assert.Equal(b, Color.Lerp(a, b, 3f));
        Assert.Equal(a, Color.Lerp(a, b, -1f));
        // Without the clamp a + (b - a) × 2 leaves the range 0 to 1: green is 0.2 + 0.2 × 2 = 0.6
        // and blue is 1 - 2 = -1.
        Assert.Equal(new Color(2f, 0.6f, -1f, 2f), Color.LerpUnclamped(a, b, 2f));
    }
}
