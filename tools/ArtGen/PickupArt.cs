/*
 * Draws six frames each of a heart, a gem and an angel, and registers them on one sheet with their
 * animations. Build gives each frame a callback with a loop position t, which the drawing methods
 * turn into a pulse, a lit facet or a wing beat. Since t runs from 0 to 5/6 and the motion is
 * periodic, the last frame leads back into the first without a repeated picture. Heart and Gem
 * draw in 64 px frame coordinates and Angel in 128 px, with y pointing down.
 */
using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>Heart and gem pickups (0.25 units) and the angel shown after a death.</summary>
public static class PickupArt
{
    private const int PickupSize = 64;
    private const int AngelSize = 128;

    public static Sheet Build()
    {
        var sheet = new Sheet("pickups", 200, 512);
        var heart = new List<string>();
        var gem = new List<string>();
        var angel = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            // Declared inside the loop so that each callback captures its own t, not the shared
            // loop variable.
            var t = i / 6f;
            // The size follows one sine wave: frame 1 has scale 1 + 0.08 * 0.866 = 1.07, frame 3
            // is back at 1, and frame 4 shrinks to 0.93.
            heart.Add(Add(sheet, $"heart_{i}", PickupSize, c => Heart(c, 1f + 0.08f * MathF.Sin(t * MathF.Tau), t)));
        }

        for (var i = 0; i < 6; i++)
        {
            var t = i / 6f;
            gem.Add(Add(sheet, $"gem_{i}", PickupSize, c => Gem(c, t)));
        }

        for (var i = 0; i < 6; i++)
        {
            var t = i / 6f;
            angel.Add(Add(sheet, $"angel_{i}", AngelSize, c => Angel(c, t)));
        }

        sheet.Animation("heart", heart, 8f);
        sheet.Animation("gem", gem, 10f);
        // Frame 0 has a sine of zero, so the angel idles at its middle height and wing angle, and
        // Play starts from the same picture.
        sheet.Animation("angel_Idle", [angel[0]], 1f);
        sheet.Animation("angel_Play", angel, 8f);
        return sheet;
    }

    /// <summary>
    /// Hands the name back so that Build can collect the frame names its animations refer to.
    /// </summary>
    private static string Add(Sheet sheet, string name, int size, Action<SKCanvas> draw)
    {
        sheet.Frame(name, size, size, draw);
        return name;
    }

    /// <summary>
    /// Two mirrored curves join the tip at cy + 0.9s to the notch at cy - 0.45s. The size is
    /// nominal, since the curves don't reach their control points: at size 46 the heart is about 38
    /// px wide. The caller owns the returned path and must dispose it.
    /// </summary>
    public static SKPath HeartPath(float cx, float cy, float size)
    {
        var s = size / 2f;
        var path = new SKPath();
        path.MoveTo(cx, cy + s * 0.9f);
        path.CubicTo(cx - s * 1.25f, cy + s * 0.05f, cx - s * 0.95f, cy - s * 1.05f, cx, cy - s * 0.45f);
        path.CubicTo(cx + s * 0.95f, cy - s * 1.05f, cx + s * 1.25f, cy + s * 0.05f, cx, cy + s * 0.9f);
        path.Close();
        return path;
    }

    public static void Heart(SKCanvas c, float scale, float t)
    {
        var cx = PickupSize / 2f;
        var cy = PickupSize / 2f + 2;
        using var glow = Draw.Circle(cx, cy, 31);
        // The gradient reaches zero alpha at the circle's own radius, so the glow has no hard
        // edge. The pulse changes its strength, not its size.
        Draw.Fill(c, glow, Draw.Radial(new SKPoint(cx, cy), 31, Draw.Fade(Palette.Heart, 0.45f * scale), Draw.Fade(Palette.Heart, 0f)));
        using var heart = HeartPath(cx, cy, 46 * scale);
        Draw.Outlined(c, heart, Draw.Radial(new SKPoint(cx - 8, cy - 10), 34 * scale, Draw.Mix(Palette.Heart, SKColors.White, 0.45f), Palette.Heart, Draw.Mix(Palette.Heart, Palette.Ink, 0.3f)));
        using var shine = new SKPath();
        // The offsets grow with scale, so the highlight keeps its place on the left lobe while the
        // heart pulses.
        shine.AddOval(new SKRect(cx - 15 * scale, cy - 13 * scale, cx - 6 * scale, cy - 6 * scale));
        Draw.Fill(c, shine, Draw.Fade(SKColors.White, 0.8f));
        Twinkle(c, t, Palette.Heart);
    }

    public static void Gem(SKCanvas c, float t)
    {
        var cx = PickupSize / 2f;
        var cy = PickupSize / 2f;
        using var glow = Draw.Circle(cx, cy, 31);
        Draw.Fill(c, glow, Draw.Radial(new SKPoint(cx, cy), 31, Draw.Fade(Palette.Gem, 0.45f), Draw.Fade(Palette.Gem, 0f)));
        SKPoint P(float x, float y) => new(cx + x, cy + y);
        using var outline = Draw.Polygon(P(-12, -18), P(12, -18), P(22, -6), P(0, 22), P(-22, -6));
        Draw.Ink(c, outline);
        var light = Draw.Mix(Palette.Gem, SKColors.White, 0.6f);
        var deep = Draw.Mix(Palette.Gem, Palette.Ink, 0.35f);
        // Facets; the bright one moves round as the gem turns.
        SKPoint[][] facets =
        [
            [P(-12, -18), P(12, -18), P(6, -6), P(-6, -6)],
            [P(-12, -18), P(-6, -6), P(-22, -6)],
            [P(12, -18), P(22, -6), P(6, -6)],
            [P(-22, -6), P(-6, -6), P(0, 22)],
            [P(-6, -6), P(6, -6), P(0, 22)],
            [P(6, -6), P(22, -6), P(0, 22)],
        ];
        // With t = i / 6 this gives facet i, for example t = 4/6 lights facet 4. The remainder
        // brings t = 1 back to facet 0 instead of running past the array.
        var bright = (int)(t * 6) % 6;
        for (var i = 0; i < facets.Length; i++)
        {
            // The cases depend on the order of the facets above: left ones (1 and 3) take the
            // plain colour, right ones (2 and 5) the deep one, which puts the light at the upper
            // left. Reorder both together.
            var tone = i switch { 0 => light, 1 or 3 => Palette.Gem, 4 => Draw.Mix(Palette.Gem, SKColors.White, 0.25f), _ => deep };
            if (i == bright)
            {
                tone = Draw.Mix(tone, SKColors.White, 0.55f);
            }

            using var facet = Draw.Polygon(facets[i]);
            Draw.Fill(c, facet, tone);
            Draw.Stroke(c, facet, Draw.Fade(Palette.Ink, 0.35f), 1.2f);
        }

        Twinkle(c, t, Palette.Gem);
    }

    private static void Twinkle(SKCanvas c, float t, SKColor tint)
    {
        // The negative half of the sine is cut to zero, so of the six frames just 1 and 2 show the
        // star, both with a pulse of 0.87 and a radius of about 6 px.
        var pulse = MathF.Max(0f, MathF.Sin(t * MathF.Tau));
        if (pulse < 0.05f)
        {
            return;
        }

        var x = 50f;
        var y = 14f;
        var r = 7f * pulse;
        using var star = new SKPath();
        star.MoveTo(x, y - r);
        // Each curve uses the star's centre as its control point, which pulls the sides inward and
        // leaves four thin points.
        star.QuadTo(x, y, x + r, y);
        star.QuadTo(x, y, x, y + r);
        star.QuadTo(x, y, x - r, y);
        star.QuadTo(x, y, x, y - r);
        star.Close();
        Draw.Fill(c, star, Draw.Mix(tint, SKColors.White, 0.8f));
    }

    private static void Angel(SKCanvas c, float t)
    {
        const float cx = AngelSize / 2f;
        var flap = MathF.Sin(t * MathF.Tau);
        // Opposite in sign to the flap, so the body rises (negative y) while the wings beat down.
        var bob = -4f * MathF.Sin(t * MathF.Tau);
        // Moves everything drawn below, aura included. The aura's radius of 60 plus a bob of at
        // most 4 just fits the 64 px from the centre to the frame's edge.
        c.Translate(0, bob);

        using var aura = Draw.Circle(cx, 64, 60);
        Draw.Fill(c, aura, Draw.Radial(new SKPoint(cx, 64), 60, Draw.Fade(Palette.Halo, 0.35f), Draw.Fade(Palette.Halo, 0f)));

        for (var side = -1; side <= 1; side += 2)
        {
            c.Save();
            // The side factor mirrors both angle and pivot. A positive angle lowers the wing tip:
            // frame 1 gives 10 + 14 * 0.87 = 22 degrees, frame 4 about -2. Save and Restore keep
            // the turn from reaching the other wing and the body.
            c.RotateDegrees(side * (10f + 14f * flap), cx + side * 14, 62);
            using var wing = new SKPath();
            wing.MoveTo(cx + side * 12, 58);
            wing.CubicTo(cx + side * 44, 30, cx + side * 60, 48, cx + side * 54, 62);
            wing.CubicTo(cx + side * 56, 70, cx + side * 46, 74, cx + side * 44, 74);
            wing.CubicTo(cx + side * 42, 82, cx + side * 30, 84, cx + side * 14, 74);
            wing.Close();
            Draw.Outlined(c, wing, Draw.Vertical(36, 84, SKColors.White, Palette.Angel, Draw.Mix(Palette.Angel, Palette.CloudRim, 0.5f)));
            for (var k = 0; k < 2; k++)
            {
                using var feather = new SKPath();
                feather.MoveTo(cx + side * (24 + k * 10), 66 + k * 2);
                feather.QuadTo(cx + side * (34 + k * 10), 62, cx + side * (40 + k * 8), 54 + k * 4);
                Draw.Stroke(c, feather, Draw.Fade(Palette.CloudRim, 0.8f), 2f);
            }

            c.Restore();
        }

        // Robe and head come after the wings so that they cover the wing roots.
        using var robe = new SKPath();
        robe.MoveTo(cx - 12, 62);
        robe.CubicTo(cx - 20, 80, cx - 24, 98, cx - 20, 104);
        robe.QuadTo(cx, 110, cx + 20, 104);
        robe.CubicTo(cx + 24, 98, cx + 20, 80, cx + 12, 62);
        robe.Close();
        Draw.Outlined(c, robe, Draw.Vertical(60, 108, SKColors.White, Palette.Angel, Draw.Mix(Palette.Angel, Palette.CloudRim, 0.6f)));

        using var head = Draw.Circle(cx, 50, 17);
        Draw.Outlined(c, head, Draw.Radial(new SKPoint(cx - 5, 44), 20, SKColors.White, Palette.HeroSkin));
        foreach (var x in new[] { cx - 6f, cx + 6f })
        {
            using var eye = new SKPath();
            eye.MoveTo(x - 3.5f, 51);
            eye.QuadTo(x, 48, x + 3.5f, 51);
            Draw.Stroke(c, eye, Palette.Ink, 2.2f);
        }

        using var smile = new SKPath();
        smile.MoveTo(cx - 3, 57);
        smile.QuadTo(cx, 60, cx + 3, 57);
        Draw.Stroke(c, smile, Palette.Ink, 1.8f);

        using var halo = new SKPath();
        halo.AddOval(new SKRect(cx - 16, 22, cx + 16, 31));
        // The 8 px ink stroke under the 4 px halo stroke leaves a 2 px dark rim on either side.
        Draw.Stroke(c, halo, Palette.Ink, 8f);
        Draw.Stroke(c, halo, Palette.Halo, 4f);
        using var haloGlow = new SKPath();
        haloGlow.AddOval(new SKRect(cx - 18, 20, cx + 18, 33));
        Draw.Soft(c, haloGlow, Draw.Fade(Palette.Halo, 0.5f), 4f);
    }
}
