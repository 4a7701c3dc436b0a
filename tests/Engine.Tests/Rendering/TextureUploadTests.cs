/*
 * Draws three PNG textures and one made from raw pixels, then checks which still hold decoded
 * pixels and that their colours can be read. Work in the window goes through WindowThread, while
 * the last probes run on the test's own thread once the window is closed. The order matters: draw,
 * check, dispose one, draw again, close, read.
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

                host.Step();
                Assert.All(new[] { readInWindow, readAfterWindow, disposedInWindow }, t => Assert.False(t.HasCpuPixels));
                Assert.True(raw.HasCpuPixels);
                AssertQuadrants(readInWindow);
                disposedInWindow.Dispose();
                // A renderer in the scene still refers to the disposed texture while this frame
                // runs.
                host.Step();
                Assert.False(disposedInWindow.HasCpuPixels);
            });
        }
        finally
        {
            // Must stay outside the body given to WindowThread.Run: Dispose queues work on that
            // same thread and waits for it, so calling it from there would block forever.
            window.Dispose();
        }

        AssertQuadrants(readAfterWindow);
        AssertQuadrants(disposedInWindow);
        Assert.Equal(Color.Red, raw.GetPixel(7, 7));
    }

    private static void AssertQuadrants(Texture texture)
    {
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(Color.Green, texture.GetPixel(7, 0));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 7));
        Assert.Equal(128 / 255f, texture.GetPixel(7, 7).A, 5);
    }
}
