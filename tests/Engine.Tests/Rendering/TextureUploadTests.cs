/*
 * Checks what happens to a texture's pixels once it is drawn: which copies stay in memory, what
 * size reaches the graphics card, and that GetPixel still answers at the image's own size. Each
 * test creates its window fixture itself and disposes it in a finally block, so the window closes
 * even after a failed assertion. The drawing runs on the window thread, while textures are made,
 * and in the first test also read, outside it. AssertQuadrants is the shared proof that a PNG
 * reads back unchanged.
 */
using System.Numerics;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Tests.Rendering;

/// <summary>Its own window, closed within the test: the pixels of drawn textures must outlive it.</summary>
public sealed class TextureUploadTests
{
    [WindowFact]
    public void Drawn_png_textures_let_their_decoded_pixels_go_yet_stay_readable_during_and_after_the_window()
    {
        var window = new WindowFixture();
        var readInWindow = Texture.FromPngFile(TestAssets.Path("quadrants.png"));
        var readAfterWindow = Texture.FromPngFile(TestAssets.Path("quadrants.png"));
        var disposedInWindow = Texture.FromPngFile(TestAssets.Path("quadrants.png"));
        // Raw pixels have nothing to decode again from: they stay.
        var raw = Texture.Solid("raw", 8, 8, Color.Red);
        WindowHost host = null!;
        try
        {
            WindowThread.Run(() =>
            {
                host = window.NewRun();
                new GameObject("Main Camera").AddComponent<Camera>();
                foreach (var texture in new[] { readInWindow, readAfterWindow, disposedInWindow, raw })
                {
                    new GameObject(texture.Name).AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(texture, pixelsPerUnit: 8f);
                }

                // The first step draws the sprites, which uploads their textures; the PNG ones no
                // longer hold decoded pixels afterwards.
                host.Step();
                Assert.All(new[] { readInWindow, readAfterWindow, disposedInWindow }, t => Assert.False(t.HasCpuPixels));
                Assert.True(raw.HasCpuPixels);
                // Reads after the pixels were let go, so the values have to be obtained again
                // while the window is open.
                AssertQuadrants(readInWindow);
                disposedInWindow.Dispose();
                // A step after the disposal shows that frames go on with a sprite whose texture
                // was disposed.
                host.Step();
                Assert.False(disposedInWindow.HasCpuPixels);
            });
        }
        finally
        {
            window.Dispose();
        }

        // The window is closed by now. One texture was never read before, the other was disposed
        // while the window was open, and both must still give their pixels.
        AssertQuadrants(readAfterWindow);
        AssertQuadrants(disposedInWindow);
        Assert.Equal(Color.Red, raw.GetPixel(7, 7));
    }

    [WindowFact]
    public void A_smooth_texture_goes_to_the_card_at_the_size_the_window_shows_it_and_again_larger_when_the_window_grows()
    {
        var window = new WindowFixture();
        // Left half red, right half blue; the sprite is the blue half.
        var pixels = new byte[64 * 32 * 4];
        // Four bytes make a pixel, so i / 4 is its index and the remainder by 64 its column. Byte
        // 128 is pixel 32, column 32, the first blue one; byte 256 is pixel 64, column 0 of the
        // next row, red again.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var blue = (i / 4) % 64 >= 32;
            (pixels[i], pixels[i + 2], pixels[i + 3]) = (blue ? (byte)0 : (byte)255, blue ? (byte)255 : (byte)0, 255);
        }

        var smooth = new Texture("halves", 64, 32, pixels);
        // The same size as the other texture but not smooth: it must keep its 64 pixels of width
        // whatever the window's size.
        var crisp = new Texture("crisp", 64, 32, pixels) { Smooth = false };
        try
        {
            WindowThread.Run(() =>
            {
                var host = window.NewRun(450, 800);
                new GameObject("Main Camera").AddComponent<Camera>();
                // The rectangle is given in the texture's own 64 × 32 pixels and must still pick
                // the blue half after a smaller upload. At 8 pixels per unit the sprite is 4 units
                // wide, 500 window pixels, so it fills the width around the centre.
                new GameObject("Blue").AddComponent<SpriteRenderer>().Sprite = new Sprite("blue", smooth, new SpriteRect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8f);
                new GameObject("Crisp").AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(crisp, pixelsPerUnit: 1000f);

                var frame = host.CaptureFrame();
                Assert.Equal((40, 20), (smooth.Gpu.Width, smooth.Gpu.Height)); // 5/8 of the canvas's 1280 rows show
                Assert.Equal(64, crisp.Gpu.Width);
                // A point 40 pixels off the window's centre (225, 400), well inside the sprite;
                // red here would mean the rectangle no longer matches the shrunk texture.
                Assert.Equal(Color.Blue, frame.GetPixel(225 + 40, 400 - 40));
                EngineObject.Destroy(frame);

                // Both sides grow by 1.28, so the shape stays the same. 1024 of 1280 rows is 0.8,
                // or 6.4 eighths, which rounds up to 7 and gives 64 × 7/8 = 56 by 32 × 7/8 = 28.
                host.SetWindowSize(576, 1024);
                host.Step(2);
                frame = host.CaptureFrame();
                Assert.Equal((56, 28), (smooth.Gpu.Width, smooth.Gpu.Height)); // 7/8: 0.8 rounded up to eighths
                Assert.Equal(Color.Blue, frame.GetPixel(288 + 50, 512 - 50));
                EngineObject.Destroy(frame);
            });
        }
        finally
        {
            window.Dispose();
        }
    }

    [WindowFact]
    public void A_png_shrunk_ahead_for_the_window_uploads_at_that_size_and_still_reads_at_its_own()
    {
        var window = new WindowFixture();
        var drawn = Texture.FromPngFile(TestAssets.Path("quadrants.png"));
        var read = Texture.FromPngFile(TestAssets.Path("quadrants.png"));
        try
        {
            WindowThread.Run(() =>
            {
                var host = window.NewRun(450, 800);
                new GameObject("Main Camera").AddComponent<Camera>();
                drawn.ShrinkForWindow();
                read.ShrinkForWindow();
                // Read after shrinking but before any drawing: the smaller copy must not be what
                // GetPixel answers from.
                AssertQuadrants(read);

                new GameObject("Drawn").AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(drawn, pixelsPerUnit: 8f);
                host.Step();
                Assert.Equal((5, 5), (drawn.Gpu.Width, drawn.Gpu.Height)); // 5/8 of 8 pixels
                AssertQuadrants(drawn);
            });
        }
        finally
        {
            window.Dispose();
        }
    }

    /// <summary>
    /// Reads the four corners at the image's full size of 8 × 8, so a copy shrunk to 5 × 5 could
    /// not serve index 7. Of the last corner only the alpha is compared, 128 / 255 or about 0.502,
    /// to five decimals.
    /// </summary>
    private static void AssertQuadrants(Texture texture)
    {
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(Color.Green, texture.GetPixel(7, 0));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 7));
        Assert.Equal(128 / 255f, texture.GetPixel(7, 7).A, 5);
    }
}
