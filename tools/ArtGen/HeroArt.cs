/*
 * Draws the hero's frames in code and gathers them into one sheet with four animations. Build
 * works out a pose for each frame and hands Add a drawing lambda; Add registers the frame and
 * shifts the canvas to layout coordinates, and Hero paints the figure from back to front. A pose
 * is nothing but the arguments of Hero, so frames share no drawing state. All frames have one size
 * and one pivot, which keeps the feet in place when the animation changes.
 */
using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>The hero: a round kid in a bright raincoat, facing right (the game mirrors it to run left).</summary>
public static class HeroArt
{
    private const int Width = 100;
    private const int Height = 120;

    // The figure is drawn on an 84-wide layout and shifted into the middle of the frame.
    private const float ShiftX = 8f;
    private const float ShiftY = 8f;
    /// <summary>
    /// Ground line in layout coordinates. With ShiftY it lies at 110 of the frame's 120 px, which
    /// leaves 10 px below for the boots' outline and the shadow.
    /// </summary>
    private const float Feet = 102f;

    private enum Face
    {
        Open,
        Blink,
        Dead,
        Shocked,
    }

    /// <summary>
    /// Picks the colours in Hero, and also decides whether shadow, cheeks, glow, sparks and smoke
    /// are drawn.
    /// </summary>
    private enum Look
    {
        Normal,
        Flash,
        Charred,
    }

    public static Sheet Build()
    {
        var sheet = new Sheet("hero", 200, 512);
        // Puts the pivot on the ground line, as a fraction measured up from the frame's bottom:
        // (120 - 102 - 8) / 120, about 0.083. A change to Height, Feet or ShiftY carries through.
        var pivot = new SKPoint(0.5f, (Height - Feet - ShiftY) / Height);
        var idle = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // The sine gives 0, 1, 0, -1, so squash runs 1, 1.03, 1, 0.97; the blink falls on the
            // lowest frame.
            var breath = MathF.Sin(i / 4f * MathF.Tau);
            var face = i == 3 ? Face.Blink : Face.Open;
            // The lambda captures locals declared inside the loop, so each frame keeps its own
            // pose whenever it is drawn. Capturing i instead would share one variable among all
            // the frames.
            idle.Add(Add(sheet, $"hero_idle_{i}", pivot, c => Hero(c, 1f + 0.03f * breath, 0f, 0f, 0f, face, Look.Normal, 0f, 0f)));
        }

        var run = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var phase = i / 6f * MathF.Tau;
            var stride = MathF.Sin(phase);
            // Negative is up. The body is highest, at -3, when stride is 0 and the boots pass
            // under it, and drops to -1.5 when they are apart.
            var bob = -3f * MathF.Abs(MathF.Cos(phase));
            run.Add(Add(sheet, $"hero_run_{i}", pivot, c => Hero(c, 1f, bob, stride, 6f, Face.Open, Look.Normal, 0f, 2.5f)));
        }

        var death = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Divided by 3, not 4, so the last frame reaches the full pose: 25 degrees tipped
            // backwards and 6 px up.
            var t = i / 3f;
            death.Add(Add(sheet, $"hero_death_{i}", pivot, c => Hero(c, 1f, -6f * t, 0.6f, -8f, Face.Dead, Look.Normal, -25f * t, 0f, armsUp: true)));
        }

        var thunder = new List<string>();
        var looks = new[] { Look.Flash, Look.Charred, Look.Flash, Look.Charred };
        for (var i = 0; i < 4; i++)
        {
            var look = looks[i];
            // Passed as bob, so it shakes the figure up and down: flash frames sit 2 px low,
            // charred ones 2 px high.
            var jitter = i % 2 == 0 ? 2f : -2f;
            thunder.Add(Add(sheet, $"hero_thunder_{i}", pivot, c => Hero(c, 1.02f, jitter, 0.3f, 0f, Face.Shocked, look, 0f, 0f, armsUp: true)));
        }

        // The animator's state names, as the play asks for them.
        sheet.Animation("Idel", idle, 6f);
        sheet.Animation("Run", run, 12f);
        sheet.Animation("Death", death, 8f, loop: false);
        sheet.Animation("ThunderDeath", thunder, 14f);
        return sheet;
    }

    /// <summary>
    /// Returns the name so that Build can register a frame and list it for its animation in one
    /// expression.
    /// </summary>
    private static string Add(Sheet sheet, string name, SKPoint pivot, Action<SKCanvas> draw)
    {
        sheet.Frame(name, Width, Height, c =>
        {
            c.Translate(ShiftX, ShiftY);
            draw(c);
        }, pivot);
        return name;
    }

    /// <summary>
    /// Squash is the body's height factor, with 1 at rest; bob moves the figure in pixels, negative
    /// up; stride swings the limbs, from -1 to 1; spin is in degrees; gaze slides face and buttons
    /// sideways in pixels.
    /// </summary>
    private static void Hero(SKCanvas c, float squash, float bob, float stride, float lean, Face face, Look look, float spin, float gaze, bool armsUp = false)
    {
        var coat = look switch { Look.Flash => Palette.Bolt, Look.Charred => Draw.Mix(Palette.Ink, Palette.HeroCoatShade, 0.25f), _ => Palette.HeroCoat };
        var coatShade = look switch { Look.Flash => Palette.BoltGlow, Look.Charred => Palette.Ink, _ => Palette.HeroCoatShade };
        var coatLight = look switch { Look.Flash => SKColors.White, Look.Charred => Draw.Mix(Palette.Ink, Palette.HeroCoat, 0.4f), _ => Palette.HeroCoatLight };
        var skin = look switch { Look.Flash => SKColors.White, Look.Charred => Draw.Mix(Palette.Ink, Palette.HeroSkin, 0.35f), _ => Palette.HeroSkin };
        var boot = look switch { Look.Flash => Palette.BoltGlow, Look.Charred => Palette.Ink, _ => Palette.HeroBoot };

        // Drawn before the spin and bob transforms, so the shadow stays on the ground while the
        // figure moves. A tipped figure gets none, which leaves only the first death frame with
        // one.
        if (look == Look.Normal && spin == 0f)
        {
            Draw.Shadow(c, new SKRect(20, Feet - 4, 64, Feet + 4));
        }

        if (look == Look.Flash)
        {
            // A gradient, not a blur, so the glow is gone before the frame's edge.
            using var glow = Draw.Circle(42, 58, 41);
            // After Add's shift the centre is (50, 66), so radius 41 covers x 9 to 91 and y 25 to
            // 107, inside the 100 x 120 frame.
            Draw.Fill(c, glow, Draw.Radial(new SKPoint(42, 58), 41, Draw.Fade(Palette.BoltGlow, 0.75f), Draw.Fade(Palette.BoltGlow, 0.35f), Draw.Fade(Palette.BoltGlow, 0f)));
        }

        c.Save();
        c.RotateDegrees(spin, 42, 60);
        c.Translate(0, bob);

        // Boots swing with the stride.
        for (var side = -1; side <= 1; side += 2)
        {
            // Side flips the sign, so the boots move in opposite directions, up to 7 px each. The
            // extra 3 px on the right edge below makes the toe, as the hero faces right.
            var swing = stride * 7f * side;
            using var leg = Draw.RoundRect(new SKRect(42 + side * 10 - 7 + swing, Feet - 16, 42 + side * 10 + 7 + swing + 3, Feet), 6);
            Draw.Outlined(c, leg, boot);
        }

        // Body scales from the feet, so breathing never lifts the boots.
        c.Save();
        // Width changes against height, 0.97 to 1.03 for example, so the body seems to keep its
        // volume. The boots are already drawn and stay outside this transform.
        c.Scale(2f - squash, squash, 42, Feet - 10);
        c.Skew(-lean / 100f, 0);
        // Cancels the skew at y = 60: a point moves by lean * (0.6 - y / 100). With lean 6 the
        // hood's centre at y = 40 goes 1.2 px forward and the hem at y = 90 goes 1.8 px back.
        c.Translate(lean * 0.6f, 0);

        using var body = new SKPath();
        body.MoveTo(24, 54);
        body.CubicTo(20, 70, 14, 84, 16, 90);
        body.QuadTo(42, 96, 68, 90);
        body.CubicTo(70, 84, 64, 70, 60, 54);
        body.Close();
        Draw.Ink(c, body);

        Draw.Fill(c, body, Draw.Vertical(54, 94, coat, coatShade));

        for (var side = -1; side <= 1; side += 2)
        {
            // The arm is drawn hanging and turned about the shoulder at y = 60. At rest it points
            // 16 degrees outward; 150 degrees lifts it above the shoulder, still outward.
            var angle = armsUp ? -side * 150f : -side * (16f + 24f * stride * side);
            c.Save();
            c.RotateDegrees(angle, 42 + side * 20, 60);
            using var arm = Draw.RoundRect(new SKRect(42 + side * 20 - 6, 58, 42 + side * 20 + 6, 80), 6);
            Draw.Outlined(c, arm, coatShade);
            using var hand = Draw.Circle(42 + side * 20, 80, 5.5f);
            Draw.Outlined(c, hand, skin);
            c.Restore();
        }

        using var hood = Draw.Circle(42, 40, 26);
        // Both outlines go down before either fill, so hood and tip join without an ink line
        // between them.
        Draw.Ink(c, hood);
        using var tip = Draw.Polygon(new SKPoint(30, 20), new SKPoint(46, 4), new SKPoint(52, 18));
        Draw.Ink(c, tip);

        Draw.Fill(c, tip, coat);
        Draw.Fill(c, hood, Draw.Radial(new SKPoint(36, 28), 34, coatLight, coat, coatShade));

        // Buttons and the coat's hem line.
        using (var hem = new SKPath())
        {
            hem.MoveTo(19, 86);
            hem.QuadTo(42, 92, 65, 86);
            Draw.Stroke(c, hem, Draw.Fade(coatShade, 0.8f), 3f);
        }

        for (var i = 0; i < 2; i++)
        {
            using var button = Draw.Circle(42 + gaze, 66 + i * 11, 2.6f);
            Draw.Fill(c, button, Palette.Ink);
        }

        using var faceHole = new SKPath();
        // Face and buttons shift by gaze while hood and coat stay, which makes the run frames look
        // ahead.
        faceHole.AddOval(new SKRect(24 + gaze, 28, 60 + gaze, 58));
        Draw.Fill(c, faceHole, Draw.Radial(new SKPoint(38 + gaze, 38), 24, skin, Draw.Mix(skin, coatShade, 0.25f)));
        Draw.Stroke(c, faceHole, Draw.Fade(coatShade, 0.9f), 2.5f);

        var eyeY = 42f;
        var leftEye = 35f + gaze;
        var rightEye = 49f + gaze;
        switch (face)
        {
            case Face.Open:
                foreach (var x in new[] { leftEye, rightEye })
                {
                    using var eye = new SKPath();
                    eye.AddOval(new SKRect(x - 3.2f, eyeY - 5f, x + 3.2f, eyeY + 5f));
                    Draw.Fill(c, eye, Palette.Ink);
                    using var glint = Draw.Circle(x + 1f, eyeY - 2.2f, 1.4f);
                    Draw.Fill(c, glint, SKColors.White);
                }

                break;
            case Face.Blink:
                foreach (var x in new[] { leftEye, rightEye })
                {
                    using var lid = new SKPath();
                    lid.MoveTo(x - 3.5f, eyeY);
                    lid.QuadTo(x, eyeY + 3f, x + 3.5f, eyeY);
                    Draw.Stroke(c, lid, Palette.Ink, 2.4f);
                }

                break;
            case Face.Dead:
            case Face.Shocked:
                foreach (var x in new[] { leftEye, rightEye })
                {
                    using var cross = new SKPath();
                    cross.MoveTo(x - 3.5f, eyeY - 3.5f);
                    cross.LineTo(x + 3.5f, eyeY + 3.5f);
                    cross.MoveTo(x + 3.5f, eyeY - 3.5f);
                    cross.LineTo(x - 3.5f, eyeY + 3.5f);
                    Draw.Stroke(c, cross, Palette.Ink, 2.4f);
                }

                break;
        }

        if (look == Look.Normal)
        {
            foreach (var x in new[] { leftEye - 5f, rightEye + 5f })
            {
                using var cheek = new SKPath();
                cheek.AddOval(new SKRect(x - 3.5f, eyeY + 5f, x + 3.5f, eyeY + 9f));
                Draw.Fill(c, cheek, Draw.Fade(Palette.Heart, 0.45f));
            }
        }

        using (var mouth = new SKPath())
        {
            if (face is Face.Dead or Face.Shocked)
            {
                mouth.AddOval(new SKRect(42 + gaze - 3f, 50, 42 + gaze + 3f, 56));
                Draw.Fill(c, mouth, Palette.Ink);
            }
            else
            {
                mouth.MoveTo(39 + gaze, 51);
                mouth.QuadTo(42 + gaze, 54, 45 + gaze, 51);
                Draw.Stroke(c, mouth, Palette.Ink, 2f);
            }
        }

        // One highlight band across the hood.
        using (var shine = new SKPath())
        {
            shine.MoveTo(24, 30);
            shine.QuadTo(30, 18, 42, 16);
            Draw.Stroke(c, shine, Draw.Fade(SKColors.White, 0.55f), 3f);
        }

        c.Restore();
        // The first Restore ends the body's squash and lean, this one the spin and bob, so sparks
        // and smoke below are placed in plain layout coordinates.
        c.Restore();

        if (look == Look.Flash)
        {
            Sparks(c, Palette.Bolt);
        }
        else if (look == Look.Charred)
        {
            Sparks(c, Palette.BoltGlow);
            using var smoke = Draw.Circle(50, 10, 7);
            Draw.Soft(c, smoke, Draw.Fade(Palette.CloudLight, 0.6f), 3f);
        }
    }

    private static void Sparks(SKCanvas c, SKColor color)
    {
        // The third value mirrors the zigzag: 1 for the sparks on the left, -1 for those on the
        // right.
        var points = new[] { (8f, 30f, 1f), (74f, 24f, -1f), (10f, 78f, 1f), (76f, 70f, -1f) };
        foreach (var (x, y, d) in points)
        {
            using var bolt = new SKPath();
            bolt.MoveTo(x, y - 8);
            bolt.LineTo(x + 4 * d, y - 1);
            bolt.LineTo(x - 1 * d, y + 1);
            bolt.LineTo(x + 3 * d, y + 9);
            // The wider ink stroke goes first and leaves a rim of 1.3 px on each side of the
            // coloured one.
            Draw.Stroke(c, bolt, Palette.Ink, 5f);
            Draw.Stroke(c, bolt, color, 2.4f);
        }
    }
}
