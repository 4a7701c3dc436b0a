/*
 * Draws scenes in a real window and compares single pixels of the captured frame with the colours
 * expected there. Each test body runs whole on the window thread through WindowThread.Run, which
 * rethrows a failed assertion on the test's thread. A body first calls NewRun for an empty scene
 * at a known window size, then builds objects, steps frames and probes. The window is shared by
 * the class, so nothing may be drawn or queried before that call. Probe positions count from the
 * top left, while canvas and world heights grow upwards.
 */
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;
using Color = Stormdrop.Engine.Rendering.Color;

namespace Stormdrop.Engine.Tests.Rendering;

/// <summary>
/// xUnit creates the fixture once for the class and runs the tests of a class one after another, so
/// two tests do not use the window at the same time.
/// </summary>
public sealed class WindowTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    [WindowFact]
    public void The_test_scene_draws_sprites_and_ui_where_expected() => WindowThread.Run(() =>
    {
        // Both fonts are disposed when the lambda ends, which is still on the window thread that
        // owns the GL context.
        using var latin = Font.FromFile(TestFonts.LatinPath);
        using var cjk = Font.FromFile(TestFonts.CjkPath);
        latin.Fallback = cjk;
        var host = window.NewRun();
        var scene = new TestScene(latin);
        host.Step(2);
        // Kept beside the test assembly for a look at what the probes check.
        host.RequestScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "engine-test-scene.png"));
        var frame = host.CaptureFrame();

        Assert.Equal((450, 800), (frame.Width, frame.Height));
        // At 450 × 800 a world unit is 125 pixels and the world origin is at (225, 400). World (1,
        // 1.5) is therefore at x 225 + 125 = 350 and y 400 - 187.5 = 212.5, which gives the probe
        // for the magenta sprite below.
        AssertNear(TestScene.Background, frame.GetPixel(225, 120));
        AssertNear(Color.Green, frame.GetPixel(100, 212)); // sorting order 1 over order 0
        AssertNear(Color.Red, frame.GetPixel(100 - 50, 212)); // the red square's rim around the green one
        AssertNear(Color.Magenta, frame.GetPixel(350, 212)); // atlas sprite at world (1, 1.5)
        AssertNear(Color.White, frame.GetPixel(225 - 30, 400)); // strip mirrored: white left of centre
        AssertNear(Color.Black, frame.GetPixel(225 + 30, 400));
        for (var x = 158; x < 168; x++)
        {
            // The mirrored strip's left edge is its right texel column, next to the magenta sprite in the atlas.
            var edge = frame.GetPixel(x, 400);
            // Magenta is the one mix with high red and blue but low green, so white, black or a
            // blend of the two does not trip this check.
            Assert.False(edge.G < 0.5f && edge.R > 0.5f && edge.B > 0.5f, $"The atlas neighbour bleeds into the strip at x {x}: {edge}.");
        }

        AssertNear(TestScene.Orange, frame.GetPixel(8, 795)); // panel along the bottom
        // White at half opacity over the background gives the midpoint of both colours, which is
        // what Lerp at 0.5 computes.
        AssertNear(Color.Lerp(TestScene.Background, Color.White, 0.5f), frame.GetPixel(440, 10)); // faded image
        Assert.True(CountBright(frame, 0, 590, 450, 650) > 150, "The Latin title draws white glyphs.");
        Assert.True(CountBright(frame, 0, 690, 450, 750) > 150, "The mixed Latin and CJK nickname draws white glyphs.");
        // Counting starts at x 270 to leave out the Latin half; otherwise its glyphs alone could
        // satisfy the count.
        Assert.True(CountBright(frame, 270, 690, 450, 750) > 60, "The CJK half of the nickname draws, from the fallback font.");
        Assert.True(cjk.HasGlyph('雨'), "The CJK glyphs were added to the fallback's atlas.");
        Assert.Equal(1, scene.Nickname.LineCount);
    });

    [WindowFact]
    public void Labels_wrap_between_words_and_between_cjk_characters() => WindowThread.Run(() =>
    {
        using var latin = Font.FromFile(TestFonts.LatinPath);
        using var cjk = Font.FromFile(TestFonts.CjkPath);
        latin.Fallback = cjk;
        var host = window.NewRun();
        var canvas = Canvas.Create("Canvas");
        // Gives each label a box of its own, 200 units wide, so that text, wrapping and width
        // alone decide the line count.
        Label Add(string text, bool wrap = true)
        {
            var rect = RectTransform.Create(text, canvas.RectTransform);
            rect.SizeDelta = new System.Numerics.Vector2(200f, 300f);
            var label = rect.GameObject.AddComponent<Label>();
            (label.Font, label.Text, label.FontSize, label.WordWrap) = (latin, text, 32f, wrap);
            return label;
        }

        var words = Add("one two three four five six seven");
        var ideographs = Add("雨雨雨雨雨雨雨雨雨雨");
        var lines = Add("a\nb\n\nc");
        var unwrapped = Add("one two three four five six seven", wrap: false);
        var single = Add("雨");
        host.Step();

        // A range, because the break positions depend on the glyph widths of the installed font.
        Assert.InRange(words.LineCount, 3, 6);
        // Six characters take 192 units and fit; a seventh would need 224.
        Assert.Equal(2, ideographs.LineCount); // ten 32-unit characters in 200 units: six, then four
        // The empty line between the two breaks counts as well: a, b, nothing, c.
        Assert.Equal(4, lines.LineCount);
        Assert.Equal(1, unwrapped.LineCount);
        Assert.Equal(1, single.LineCount);
    });

    [WindowFact]
    public void Particles_draw_in_their_colour_under_sprites_of_a_higher_sorting_order() => WindowThread.Run(() =>
    {
        var host = window.NewRun();
        new GameObject("Main Camera").AddComponent<Camera>().BackgroundColor = Color.Black;
        // Starts an emitter whose look does not depend on timing: speed 0 keeps the particles
        // where they appear, and equal start and end colours keep them cyan at any age. A size of
        // 0.4 units is 50 pixels here.
        ParticleSystem Emit(float x)
        {
            var obj = new GameObject("sparks");
            obj.Transform.Position = new System.Numerics.Vector3(x, -2f, 0f);
            var system = obj.AddComponent<ParticleSystem>();
            (system.StartSpeed, system.StartSize, system.Lifetime, system.EmissionRate) = (0f, 0.4f, 10f, 100f);
            system.StartColor = system.EndColor = Color.Cyan;
            system.Play();
            return system;
        }

        var left = Emit(-1f);
        var right = Emit(1f);
        var cover = new GameObject("cover").AddComponent<SpriteRenderer>();
        // Four pixels at 4 pixels per unit make a square of one unit, 125 pixels wide, which hides
        // the 50-pixel particles of the right emitter.
        cover.Sprite = Sprite.FromTexture(Texture.Solid("white", 4, 4, Color.White), pixelsPerUnit: 4f);
        cover.SortingOrder = 1;
        cover.Transform.Position = new System.Numerics.Vector3(1f, -2f, 0f);
        // Frames take real time here: run until both systems have emitted.
        for (var i = 0; i < 1000 && (left.ParticleCount == 0 || right.ParticleCount == 0); i++)
        {
            // The limit of 1000 frames ends the wait if nothing is emitted; the cyan probe then
            // fails instead of the test hanging.
            host.Step();
        }

        var frame = host.CaptureFrame();

        AssertNear(Color.Cyan, frame.GetPixel(225 - 125, 650));
        AssertNear(Color.White, frame.GetPixel(225 + 125, 650));
        // Halfway between the emitters: the left particles end near x 125 and the cover begins
        // near x 288, so the background must show.
        AssertNear(Color.Black, frame.GetPixel(225, 650));
    });

    [WindowFact]
    public void A_sliced_image_keeps_its_border_thin_where_a_simple_one_stretches_it() => WindowThread.Run(() =>
    {
        var host = window.NewRun();
        // 12 × 12 pixels: a 4-pixel red frame around white.
        var pixels = new byte[12 * 12 * 4];
        // Walks the pixels row by row. For example i = 52 gives x = 52 % 12 = 4 and y = 52 / 12 =
        // 4, the first white pixel, stored from byte 208. Red is 255 everywhere, so only green and
        // blue tell the frame from the middle.
        for (var i = 0; i < 144; i++)
        {
            var (x, y) = (i % 12, i / 12);
            var white = x is >= 4 and < 8 && y is >= 4 and < 8;
            (pixels[i * 4], pixels[(i * 4) + 1], pixels[(i * 4) + 2], pixels[(i * 4) + 3]) = (255, (byte)(white ? 255 : 0), (byte)(white ? 255 : 0), 255);
        }

        // The border of 4 matches the width of the red frame, so slicing cuts exactly where the
        // colour changes. Smooth is off to keep that change sharp for the probes.
        var sprite = new Sprite("frame", new Texture("frame", 12, 12, pixels) { Smooth = false }, new SpriteRect(0, 0, 12, 12), new System.Numerics.Vector2(0.5f, 0.5f), border: new SpriteBorder(4, 4, 4, 4));
        var canvas = Canvas.Create("Canvas");
        // With anchors and pivot at zero, y is the distance from the bottom of the canvas to the
        // bottom of the image. 320 × 160 units become 200 × 100 pixels, so y 0 covers window rows
        // 700 to 800 and y 400 covers rows 450 to 550.
        Image Add(float y, ImageType type)
        {
            var rect = RectTransform.Create(type.ToString(), canvas.RectTransform);
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
            (rect.AnchoredPosition, rect.SizeDelta) = (new System.Numerics.Vector2(0f, y), new System.Numerics.Vector2(320f, 160f));
            var image = rect.GameObject.AddComponent<Image>();
            (image.Sprite, image.Type) = (sprite, type);
            return image;
        }

        Add(0f, ImageType.Sliced);
        Add(400f, ImageType.Simple);
        var frame = host.CaptureFrame();

        // Canvas units are 0.625 pixels: the sliced border is 2.5 pixels, the simple one a third of the image.
        AssertNear(Color.Red, frame.GetPixel(1, 799));
        AssertNear(Color.Red, frame.GetPixel(1, 750));
        AssertNear(Color.Red, frame.GetPixel(100, 798));
        // x 30 is the telling column: the sliced border ends at 2.5 pixels, so it is white here,
        // while the simple image stretches its border to about 67 pixels and is still red there.
        AssertNear(Color.White, frame.GetPixel(30, 750));
        AssertNear(Color.White, frame.GetPixel(100, 750));
        AssertNear(Color.Red, frame.GetPixel(30, 800 - 250 - 50));
        AssertNear(Color.White, frame.GetPixel(100, 800 - 250 - 50));
    });

    [WindowFact]
    public void The_mouse_reaches_ui_through_the_letterboxed_view() => WindowThread.Run(() =>
    {
        // 800 × 400: the view is 225 × 400 pixels from x = 287.5, 0.3125 pixels a canvas unit.
        var host = window.NewRun(800, 400);
        var rect = RectTransform.Create("Button", Canvas.Create("Canvas").RectTransform);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        rect.SizeDelta = new System.Numerics.Vector2(160f, 160f); // window x 287.5 .. 337.5, y 350 .. 400
        rect.GameObject.AddComponent<Image>();
        var button = rect.GameObject.AddComponent<Button>();
        host.Step(2); // the window's own first pointer events come in first

        Raylib_cs.Raylib.SetMousePosition(300, 380);
        host.Step(2);
        // The pointer position stays in window pixels; it is not shifted by the 287.5 pixels of
        // the bar.
        Assert.Equal(new System.Numerics.Vector2(300f, 380f), Input.PointerPosition);
        Assert.True(button.IsHovered);

        // Same height as before and only x changed, to 7.5 pixels left of the view, so losing the
        // hover comes from leaving the view sideways.
        Raylib_cs.Raylib.SetMousePosition(280, 380); // on the bar left of the view
        host.Step(2);
        Assert.False(button.IsHovered);
    });

    [WindowFact]
    public void Injected_input_reaches_the_game_in_a_window_beside_the_real_devices() => WindowThread.Run(() =>
    {
        var host = window.NewRun(800, 400);
        var rect = RectTransform.Create("Button", Canvas.Create("Canvas").RectTransform);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        rect.SizeDelta = new System.Numerics.Vector2(160f, 160f); // window x 287.5 .. 337.5, y 350 .. 400
        rect.GameObject.AddComponent<Image>();
        var clicks = 0;
        rect.GameObject.AddComponent<Button>().Clicked += () => clicks++;
        Raylib_cs.Raylib.SetMousePosition(100, 100); // the real mouse hovers on the bar
        host.Step(2);

        // Click and key are queued before the same two frames. The button must count the click
        // once, not once a frame, while the key stays held until ReleaseKey.
        host.Injected.Click(new System.Numerics.Vector2(300f, 380f));
        host.Injected.HoldKey(Key.Space);
        host.Step(2);
        Assert.Equal(1, clicks);
        Assert.True(Input.GetKey(Key.Space) && Input.IsAnyHeld);

        host.Injected.ReleaseKey(Key.Space);
        host.Step();
        Assert.False(Input.IsAnyHeld);
    });

    [WindowFact]
    public void A_screenshot_the_game_asks_for_is_written_as_a_png_of_the_window() => WindowThread.Run(() =>
    {
        // The random name keeps test runs that share the temp folder from writing to the same
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"stormdrop-{Guid.NewGuid():N}.png");
        try
        {
            // 360 × 640 is exactly 9:16, so there are no bars and the camera's colour fills the
            // window.
            var host = window.NewRun(360, 640);
            new GameObject("Main Camera").AddComponent<Camera>().BackgroundColor = Color.Blue;
            Application.RequestScreenshot(path);
            // A single frame has to be enough to write the file, since it is read straight
            // afterwards.
            host.Step();

            var shot = Texture.FromPngFile(path);
            Assert.Equal((360, 640), (shot.Width, shot.Height));
            AssertNear(Color.Blue, shot.GetPixel(180, 320));
        }
        finally
        {
            // File.Delete does nothing when the file does not exist, so a failure before the
            // screenshot was written is not hidden by a second one.
            File.Delete(path);
        }
    });

    [WindowFact]
    public void A_wide_window_letterboxes_the_view_and_a_quit_request_ends_the_run() => WindowThread.Run(() =>
    {
        var host = window.NewRun(800, 400);
        new GameObject("Main Camera").AddComponent<Camera>().BackgroundColor = Color.White;
        var frames = 0;
        // Updates made during CaptureFrame count towards the three as well, so Run only has to go
        // through those that are left.
        new GameObject("Quitter").AddComponent<QuitAfter>().Configure(3, () => frames++);
        var frame = host.CaptureFrame();

        // The 9:16 view is 225 pixels wide in the middle of the 800 pixels; the sides stay black.
        AssertNear(Color.Black, frame.GetPixel(100, 200));
        AssertNear(Color.White, frame.GetPixel(400, 200));
        AssertNear(Color.Black, frame.GetPixel(700, 200));
        host.Run();
        Assert.False(host.IsRunning);
        // The callback runs before the countdown, so the update that quits is counted too. A
        // result of 4 would mean that the run went on after the request.
        Assert.Equal(3, frames);
    });

    [WindowFact]
    public void Destroyed_sprites_and_textures_are_not_drawn_and_an_image_without_a_live_sprite_is_a_plain_colour() => WindowThread.Run(() =>
    {
        using var latin = Font.FromFile(TestFonts.LatinPath);
        var host = window.NewRun();
        var scene = new TestScene(latin);
        var black = Texture.Solid("black", 4, 4, Color.Black);
        var corner = RectTransform.Create("Corner", Canvas.Create("Overlay").RectTransform);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = new System.Numerics.Vector2(0f, 1f);
        corner.SizeDelta = new System.Numerics.Vector2(100f, 100f);
        // Black tinted yellow stays black, so yellow at the probe can only mean that the image was
        // drawn without its sprite. The corner is 100 units, or 62.5 pixels, wide, so (5, 5) lies
        // well inside it.
        var image = corner.GameObject.AddComponent<Image>();
        (image.Sprite, image.Color) = (Sprite.FromTexture(black), Color.Yellow);
        host.Step(2);
        AssertNear(Color.Green, host.CaptureFrame().GetPixel(100, 212));
        AssertNear(Color.Black, host.CaptureFrame().GetPixel(5, 5));

        // Only the sprites are destroyed in this step; the textures follow in the next one,
        // because the two cases end differently for an image.
        EngineObject.Destroy(scene.Green.Sprite);
        EngineObject.Destroy(image.Sprite);
        host.Step();
        var frame = host.CaptureFrame();
        AssertNear(Color.Red, frame.GetPixel(100, 212)); // the red square under the gone green one
        AssertNear(Color.Yellow, frame.GetPixel(5, 5));

        EngineObject.Destroy(scene.Red.Sprite!.Texture);
        // The image gets a live sprite whose texture is then destroyed. That draws nothing, so the
        // background shows, unlike the plain yellow left by the destroyed sprite above.
        image.Sprite = Sprite.FromTexture(black);
        EngineObject.Destroy(black);
        host.Step();
        frame = host.CaptureFrame();
        AssertNear(TestScene.Background, frame.GetPixel(100, 212));
        AssertNear(TestScene.Background, frame.GetPixel(100 - 50, 212));
        AssertNear(TestScene.Background, frame.GetPixel(5, 5));
        AssertNear(Color.Magenta, frame.GetPixel(350, 212)); // other textures still draw
    });

    /// <summary>
    /// Compares red, green and blue only; alpha is ignored. The tolerance of 0.04 is about 10 of
    /// 255 steps, which leaves room for rounding and blending but still separates the colours
    /// probed here.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        const float tolerance = 0.04f;
        var near = MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance;
        Assert.True(near, $"Expected about {expected}, got {actual}.");
    }

    /// <summary>
    /// Counts pixels with all three channels above 0.9. x1 and y1 are exclusive, so rows 590 to 650
    /// mean 60 rows. Soft glyph edges that fall below the limit are left out.
    /// </summary>
    private static int CountBright(Texture frame, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = frame.GetPixel(x, y);
                count += c.R > 0.9f && c.G > 0.9f && c.B > 0.9f ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Ends a run from inside the game after a set number of updates, reporting each one to the
    /// caller.
    /// </summary>
    private sealed class QuitAfter : Component
    {
        private int _frames;
        private Action? _onFrame;

        /// <summary>
        /// frames must be at least 1: from 0 the first countdown gives -1, and the test for zero is
        /// not met.
        /// </summary>
        public void Configure(int frames, Action onFrame) => (_frames, _onFrame) = (frames, onFrame);

        /// <summary>
        /// Quits only on the update that reaches exactly zero, so the request is made once even if
        /// more updates follow.
        /// </summary>
        protected override void Update()
        {
            _onFrame?.Invoke();
            if (--_frames == 0)
            {
                Application.Quit();
            }
        }
    }
}
