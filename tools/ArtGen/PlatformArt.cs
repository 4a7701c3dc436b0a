/*
 * Draws the platform frames and groups the moving ones into animations. Build sets each frame's
 * slab width and the extra room it needs; Add turns these into a frame size and pivot, then moves
 * the origin to the slab's top-left corner before calling the drawing method. The drawing methods
 * therefore work in slab coordinates, with y down and negative y above the walking surface. What
 * they draw outside the slab has to fit the above, below and side room given in Build. Random
 * details use fixed seeds so that repeated runs give the same picture, which the program's --check
 * comparison relies on.
 */
using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>
/// Platforms, one look per kind. Each frame has a 6 px margin for the outline and the shadow; the
/// pivot lies on the middle of the walking surface.
/// </summary>
public static class PlatformArt
{
    private const float Margin = 6f;
    private const float Slab = 36f;

    public static Sheet Build()
    {
        var sheet = new Sheet("platforms", 200, 1024);
        Add(sheet, "platform_normal", 200, 0, c => Stone(c, 200, Palette.NormalTop, Palette.NormalBody, grass: true));

        var belt = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Runs 0, 0.25, 0.5, 0.75. Phase 1 would look the same as phase 0, so it is left out
            // and the belt loops evenly.
            var phase = i / 4f;
            belt.Add(Add(sheet, $"platform_conveyor_{i}", 200, 0, c => Conveyor(c, phase)));
        }

        var crumble = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // Divides by 4, not 5, so that the last frame reaches t = 1, the end of the fall; this
            // animation doesn't loop.
            var t = i / 4f;
            // The outer chunks drift up to 13 px sideways and swing out further as they turn, and
            // chunks drop up to 30 px; side and below make room for that.
            crumble.Add(Add(sheet, $"platform_crumble_{i}", 200, 44, c => Crumble(c, t), side: 16));
        }

        Add(sheet, "platform_fall", 200, 22, Fall);

        var spring = new List<string>();
        // Rest, squashed, stretched. The indices matter: spring_Play below runs 1, 2, 0, so it
        // ends on the frame that spring_Idle shows.
        var heights = new[] { 1f, 0.3f, 1.35f };
        for (var i = 0; i < 3; i++)
        {
            var stretch = heights[i];
            // The 34 px below must match baseTop in Spring, because the base slab hangs that far
            // under the origin. The 14 px above hold the motion lines of the stretched frame.
            spring.Add(Add(sheet, $"platform_spring_{i}", 200, 34, c => Spring(c, stretch), above: 14));
        }

        // The room above holds the spikes, whose tips reach 20 px over the slab, plus their
        // outline.
        Add(sheet, "platform_trap", 200, 0, Trap, above: 22);
        Add(sheet, "platform_level50", 240, 14, c => Milestone(c, 240, "50", Palette.Silver, Palette.UiLogin), above: 10);
        Add(sheet, "platform_level100", 240, 14, c => Milestone(c, 240, "100", Palette.Gold, Palette.Bronze), above: 10);
        Add(sheet, "first_normal", 144, 0, c => First(c, 144, Palette.NormalTop, Palette.NormalBody, null), above: 10);
        Add(sheet, "first_level50", 248, 14, c => First(c, 248, Palette.Silver, Palette.UiLogin, "50"), above: 10);
        Add(sheet, "first_level100", 248, 14, c => First(c, 248, Palette.Gold, Palette.Bronze, "100"), above: 10);

        sheet.Animation("conveyor_Idle", belt, 12f);
        sheet.Animation("crumble_Idle", [crumble[0]], 1f);
        sheet.Animation("crumble_Play", crumble, 10f, loop: false);
        sheet.Animation("spring_Idle", [spring[0]], 1f);
        sheet.Animation("spring_Play", [spring[1], spring[2], spring[0]], 16f, loop: false);
        return sheet;
    }

    /// <summary>Adds a frame whose slab top (the walking surface) sits <paramref name="above"/> px below the frame's top margin.</summary>
    private static string Add(Sheet sheet, string name, int width, int below, Action<SKCanvas> draw, int above = 0, int side = 0)
    {
        // Width and height count the margin on both sides. For the spring, 6 + 14 + 36 + 34 + 6
        // gives a height of 96.
        var frameWidth = width + 2 * ((int)Margin + side);
        var height = (int)(Margin + above + Slab + below + Margin);
        var surface = Margin + above;
        sheet.Frame(name, frameWidth, height, c =>
        {
            c.Translate(Margin + side, surface);
            draw(c);
        }, new SKPoint(0.5f, (height - surface) / height));
        return name;
    }

    // Drawn with the origin at the slab's top-left corner.
    private static void Stone(SKCanvas c, float width, SKColor top, SKColor body, bool grass)
    {
        using var slab = Draw.RoundRect(new SKRect(0, 0, width, Slab), 12);
        Draw.Outlined(c, slab, Draw.Vertical(0, Slab, Draw.Mix(body, top, 0.25f), body, Draw.Mix(body, Palette.Ink, 0.35f)));
        // Clipping to the slab lets the face be drawn with square corners and overshooting
        // scallops, and still follow the rounded outline.
        Draw.Within(c, slab, () =>
        {
            using var face = new SKPath();
            face.MoveTo(0, 0);
            face.LineTo(width, 0);
            face.LineTo(width, 11);
            if (grass)
            {
                // A scalloped moss edge.
                for (var x = width; x > 0; x -= 20)
                {
                    // Goes from right to left in 20 px steps, each dipping to y = 15 halfway. A
                    // width of 200 ends exactly at 0; a width of 144 ends at -16, and the clip
                    // cuts off the rest.
                    face.QuadTo(x - 10, 19, x - 20, 11);
                }
            }
            else
            {
                face.LineTo(0, 11);
            }

            face.Close();
            Draw.Fill(c, face, Draw.Vertical(0, 14, Draw.Mix(top, SKColors.White, 0.35f), top));
            using var shine = Draw.RoundRect(new SKRect(10, 3, width * 0.45f, 6), 1.5f);
            Draw.Fill(c, shine, Draw.Fade(SKColors.White, 0.55f));
            // The fixed seed puts the pebbles in the same places on each run. The order of the
            // Next calls is part of the pattern, so adding or moving one shifts the pebbles after
            // it.
            var rng = new Random(7);
            for (var i = 0; i < (int)(width / 28); i++)
            {
                // One pebble per 28 px slot, moved by -6 to 5 px. At width 200 there are seven,
                // and the last starts at 187 at most, so it stays on the slab.
                var x = 14 + i * 28 + rng.Next(-6, 6);
                using var pebble = new SKPath();
                pebble.AddOval(new SKRect(x, 22 + rng.Next(0, 6), x + 7 + rng.Next(0, 4), 26 + rng.Next(0, 6)));
                Draw.Fill(c, pebble, Draw.Fade(Draw.Mix(body, Palette.Ink, 0.4f), 0.6f));
            }
        });
    }

    private static void Conveyor(SKCanvas c, float phase)
    {
        using var slab = Draw.RoundRect(new SKRect(0, 0, 200, Slab), Slab / 2);
        Draw.Outlined(c, slab, Draw.Vertical(0, Slab, Draw.Mix(Palette.ConveyorBody, SKColors.White, 0.25f), Palette.ConveyorBody, Draw.Mix(Palette.ConveyorBody, Palette.Ink, 0.5f)));
        using var belt = Draw.RoundRect(new SKRect(14, 7, 186, 29), 11);
        Draw.Fill(c, belt, Draw.Mix(Palette.ConveyorBody, Palette.Ink, 0.55f));
        Draw.Within(c, belt, () =>
        {
            // Chevrons point the way the belt runs and move one quarter period per frame.
            const float period = 24f;
            // Starts one period left of the slab, so that a chevron is already entering at the
            // left end as the others move on. At phase 0.25 they stand at -18, 6, 30 and so on.
            for (var x = -period + phase * period; x < 200 + period; x += period)
            {
                using var chevron = new SKPath();
                chevron.MoveTo(x, 9);
                chevron.LineTo(x + 9, 18);
                chevron.LineTo(x, 27);
                Draw.Stroke(c, chevron, Palette.ConveyorMark, 5f);
            }
        });
        // Stroked after the chevrons and outside the clip, so the belt's outline covers their cut
        // ends.
        Draw.Stroke(c, belt, Palette.Ink, 2.5f);
        foreach (var x in new[] { 18f, 182f })
        {
            using var roller = Draw.Circle(x, 18, 10);
            Draw.Outlined(c, roller, Draw.Radial(new SKPoint(x - 3, 14), 12, SKColors.White, Palette.Silver, Palette.ConveyorBody), 2.5f);
            c.Save();
            // A quarter turn maps the cross onto itself, so 90 degrees over the whole phase loops
            // without a jump, at 22.5 degrees per frame.
            c.RotateDegrees(phase * 90f, x, 18);
            using var spoke = new SKPath();
            spoke.MoveTo(x - 6, 18);
            spoke.LineTo(x + 6, 18);
            spoke.MoveTo(x, 12);
            spoke.LineTo(x, 24);
            Draw.Stroke(c, spoke, Palette.Ink, 2.5f);
            c.Restore();
        }

        using var shine = Draw.RoundRect(new SKRect(24, 2.5f, 120, 5), 1.2f);
        Draw.Fill(c, shine, Draw.Fade(SKColors.White, 0.45f));
    }

    // The slab is five chunks; the animation pulls them apart and lets them drop.
    private static void Crumble(SKCanvas c, float t)
    {
        // Six cuts bound five chunks: chunk i lies between cuts[i] and cuts[i + 1]. The three
        // arrays below hold one entry per chunk, so a change in the number of chunks touches them
        // all, as well as the loop limit and the tests for the last chunk.
        float[] cuts = [0, 38, 82, 118, 160, 200];
        float[] drift = [-1.2f, -0.5f, 0.2f, 0.6f, 1.3f];
        float[] drop = [1.0f, 0.6f, 0.85f, 0.5f, 0.95f];
        float[] spin = [-14f, 9f, -6f, 11f, 16f];
        // Opaque up to t = 0.75, then fading: at t = 1 it is 1 - 0.25 * 3.2, so the last frame
        // still shows the chunks at about a fifth of their strength.
        var alpha = t < 0.75f ? 1f : 1f - (t - 0.75f) * 3.2f;
        for (var i = 0; i < 5; i++)
        {
            var left = cuts[i];
            var right = cuts[i + 1];
            // The alternating sign makes neighbours share an edge. At the cut at 38, chunk 0 ends
            // at x = 35.5, 43 and 38 from top to bottom, and chunk 1 starts at the same three
            // points, so the slab looks whole at t = 0. The outer ends stay straight.
            var jag = i % 2 == 0 ? 5f : -5f;
            using var chunk = new SKPath();
            chunk.MoveTo(left + (i == 0 ? 0 : jag * 0.5f), 0);
            chunk.LineTo(right + (i == 4 ? 0 : -jag * 0.5f), 0);
            chunk.LineTo(right + (i == 4 ? 0 : jag), Slab * 0.5f);
            chunk.LineTo(right, Slab);
            chunk.LineTo(left, Slab);
            chunk.LineTo(left + (i == 0 ? 0 : -jag), Slab * 0.5f);
            chunk.Close();
            using var shape = new SKPath();
            using var rounded = Draw.RoundRect(new SKRect(0, 0, 200, Slab), 10);
            // The intersection rounds the slab's outer corners on the first and last chunk and
            // leaves the inner edges jagged. The result goes into shape.
            rounded.Op(chunk, SKPathOp.Intersect, shape);

            c.Save();
            var dx = drift[i] * 10f * t;
            // The squared term makes the fall speed up, and the linear one starts it early. The
            // first chunk is down 8 px at t = 0.5 and 30 px at t = 1.
            var dy = drop[i] * 28f * t * t + 2f * t;
            c.Translate(dx, dy);
            // Set after the shift, so the chunk turns about its own centre and the drift stays
            // level.
            c.RotateDegrees(spin[i] * t, (left + right) / 2, Slab / 2);
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * Math.Clamp(alpha, 0f, 1f))) };
            // The chunk is drawn into a layer that is blended once, so it fades as one picture;
            // fading each part alone would let the fill show through the outline and face.
            c.SaveLayer(layer);
            Draw.Outlined(c, shape, Draw.Vertical(0, Slab, Palette.CrumbleTop, Palette.CrumbleBody, Draw.Mix(Palette.CrumbleBody, Palette.Ink, 0.35f)));
            Draw.Within(c, shape, () =>
            {
                using var face = Draw.RoundRect(new SKRect(0, 0, 200, 10), 0);
                Draw.Fill(c, face, Draw.Fade(Draw.Mix(Palette.CrumbleTop, SKColors.White, 0.4f), 0.8f));
                using var crack = new SKPath();
                crack.MoveTo(left + 12, 14);
                crack.LineTo(left + 18, 22);
                crack.LineTo(left + 14, 30);
                Draw.Stroke(c, crack, Draw.Fade(Palette.Ink, 0.45f), 2f);
            });
            // The first Restore blends the layer, the second undoes the shift and turn. Both are
            // needed, or the next chunk would inherit this one's transform.
            c.Restore();
            c.Restore();
        }

        if (t > 0f)
        {
            // Seeded anew in each frame, so a speck keeps its x, size and starting height, and
            // moves just by the 20 * t term instead of jumping about.
            var rng = new Random(11);
            for (var i = 0; i < 9; i++)
            {
                var x = 10 + rng.Next(0, 180);
                var y = Slab + 4 + rng.Next(0, 10) + 20 * t;
                using var dust = Draw.Circle(x, y, 2 + rng.Next(0, 3));
                Draw.Fill(c, dust, Draw.Fade(Palette.CrumbleTop, alpha * 0.8f));
            }
        }
    }

    private static void Fall(SKCanvas c)
    {
        Stone(c, 200, Palette.FallTop, Palette.FallBody, grass: false);
        using var crack = new SKPath();
        crack.MoveTo(92, 0);
        crack.LineTo(104, 10);
        crack.LineTo(96, 19);
        crack.LineTo(110, 27);
        crack.LineTo(102, Slab);
        // A wide ink stroke under a thin one in the body's tone leaves a dark line on each side,
        // so the crack reads as a gap.
        Draw.Stroke(c, crack, Palette.Ink, 5f);
        Draw.Stroke(c, crack, Draw.Mix(Palette.FallBody, Palette.Ink, 0.2f), 1.5f);
        // The third value is a direction: 1 leans the hairline to the right, -1 mirrors it to the
        // left.
        foreach (var (x, y, dx) in new[] { (40f, 6f, 1f), (160f, 8f, -1f) })
        {
            using var hair = new SKPath();
            hair.MoveTo(x, y);
            hair.LineTo(x + 8 * dx, y + 9);
            hair.LineTo(x + 4 * dx, y + 16);
            Draw.Stroke(c, hair, Draw.Fade(Palette.Ink, 0.55f), 2f);
        }

        // A loose shard under the crack says the slab is about to give.
        using var shard = Draw.Polygon(new SKPoint(94, Slab + 6), new SKPoint(108, Slab + 8), new SKPoint(100, Slab + 19));
        Draw.Outlined(c, shard, Palette.FallBody, 2.5f);
        foreach (var (x, y) in new[] { (84f, Slab + 10f), (114f, Slab + 14f) })
        {
            using var bit = Draw.Circle(x, y, 2.5f);
            Draw.Fill(c, bit, Palette.FallTop);
        }
    }

    // The pad sits on the coil; the base's top is 34 px below the walking surface when at rest.
    private static void Spring(SKCanvas c, float stretch)
    {
        const float baseTop = 34f;
        const float rest = 18f;
        // The base stays put and the pad moves. At rest the pad's top is at 34 - 18 + 2 - 14 = 4;
        // squashed to 0.3 it sinks to 16.6, and stretched to 1.35 it rises to -2.3, just above the
        // walking surface.
        var padBottom = baseTop - rest * stretch + 2f;
        var padTop = padBottom - 14f;
        using var slab = Draw.RoundRect(new SKRect(10, baseTop, 190, baseTop + Slab), 12);
        Draw.Outlined(c, slab, Draw.Vertical(baseTop, baseTop + Slab, Palette.SpringTop, Palette.SpringBody, Draw.Mix(Palette.SpringBody, Palette.Ink, 0.35f)));
        using var stripe = Draw.RoundRect(new SKRect(22, baseTop + 5, 178, baseTop + 8), 1.5f);
        Draw.Fill(c, stripe, Draw.Fade(SKColors.White, 0.5f));

        foreach (var cx in new[] { 60f, 140f })
        {
            using var coil = new SKPath();
            const int turns = 4;
            // The gap between base and pad, 16 px at rest. The four turns divide it evenly, so the
            // coil ends at the pad's bottom whatever the stretch, and the pad, drawn later, covers
            // the end.
            var h = baseTop - padBottom;
            coil.MoveTo(cx - 14, baseTop);
            for (var k = 0; k < turns; k++)
            {
                var y0 = baseTop - h * k / turns;
                coil.LineTo(cx + 14, y0 - h / turns / 2);
                coil.LineTo(cx - 14, y0 - h / turns);
            }

            Draw.Stroke(c, coil, Palette.Ink, 8f);
            Draw.Stroke(c, coil, Palette.SpringCoil, 4f);
        }

        using var pad = Draw.RoundRect(new SKRect(0, padTop, 200, padBottom), 7);
        Draw.Outlined(c, pad, Draw.Vertical(padTop, padBottom, Draw.Mix(Palette.SpringTop, SKColors.White, 0.4f), Palette.SpringTop));
        using var shine = Draw.RoundRect(new SKRect(10, padTop + 3, 90, padTop + 5.5f), 1.2f);
        Draw.Fill(c, shine, Draw.Fade(SKColors.White, 0.6f));
        // Motion lines appear in the stretched frame alone, slanting outward from both ends of the
        // pad.
        if (stretch > 1f)
        {
            foreach (var x in new[] { 20f, 180f })
            {
                using var line = new SKPath();
                line.MoveTo(x, padTop - 2);
                line.LineTo(x + (x < 100 ? -6 : 6), padTop - 11);
                Draw.Stroke(c, line, Palette.Ink, 5f);
                Draw.Stroke(c, line, SKColors.White, 2.5f);
            }
        }
    }

    // Spikes stand on the walking surface; the slab hangs below it.
    private static void Trap(SKCanvas c)
    {
        for (var i = 0; i < 9; i++)
        {
            var x = 10 + i * 20f;
            // The feet reach 2 px below the surface and the slab is drawn afterwards, so it hides
            // them and the spikes seem to grow out of it. Nine spikes of 20 px fill x = 10 to 190.
            using var spike = Draw.Polygon(new SKPoint(x, 2), new SKPoint(x + 10, -20), new SKPoint(x + 20, 2));
            Draw.Outlined(c, spike, Draw.Vertical(-20, 2, SKColors.White, Palette.TrapSpike, Palette.Silver), 3f);
            using var edge = new SKPath();
            edge.MoveTo(x + 10, -18);
            edge.LineTo(x + 13, 0);
            Draw.Stroke(c, edge, Draw.Fade(Palette.ConveyorBody, 0.4f), 1.5f);
        }

        using var slab = Draw.RoundRect(new SKRect(0, 0, 200, Slab), 10);
        Draw.Outlined(c, slab, Draw.Vertical(0, Slab, Draw.Mix(Palette.TrapBody, SKColors.White, 0.15f), Palette.TrapBody, Draw.Mix(Palette.TrapBody, Palette.Ink, 0.5f)));
        Draw.Within(c, slab, () =>
        {
            using var band = Draw.RoundRect(new SKRect(0, 14, 200, 26), 0);
            Draw.Fill(c, band, Palette.TrapWarn);
            // Starts left of the slab and runs past its right end, so the slanted stripes fill the
            // band to both edges; the clip trims them.
            for (var x = -10f; x < 210; x += 20)
            {
                using var hatch = Draw.Polygon(new SKPoint(x, 26), new SKPoint(x + 8, 14), new SKPoint(x + 16, 14), new SKPoint(x + 8, 26));
                Draw.Fill(c, hatch, Palette.Ink);
            }
        });
        foreach (var x in new[] { 8f, 192f })
        {
            using var rivet = Draw.Circle(x, 7, 2.5f);
            Draw.Fill(c, rivet, Palette.TrapSpike);
        }
    }

    private static void Milestone(SKCanvas c, float width, string number, SKColor light, SKColor deep)
    {
        // The glow stays inside the frame's margin, so no edge of it is cut off.
        using var glow = Draw.RoundRect(new SKRect(3, -3, width - 3, Slab + 8), 16);
        Draw.Soft(c, glow, Draw.Fade(light, 0.8f), 3f);
        // This slab is 8 px taller than the common one. The 14 px of room below that Build gives
        // it take up the difference and leave 6 px spare.
        using var slab = Draw.RoundRect(new SKRect(0, 0, width, Slab + 8), 14);
        Draw.Outlined(c, slab, Draw.Vertical(0, Slab + 8, Draw.Mix(light, SKColors.White, 0.5f), light, deep));
        using var inner = Draw.RoundRect(new SKRect(6, 5, width - 6, Slab + 3), 10);
        Draw.Stroke(c, inner, Draw.Fade(SKColors.White, 0.6f), 2f);
        Draw.Text(c, number, width / 2, (Slab + 8) / 2 + 1, 30, SKColors.White, Draw.Mix(light, SKColors.White, 0.3f), 3.5f);
        foreach (var x in new[] { 30f, width - 30f })
        {
            Star(c, x, (Slab + 8) / 2, 9f, SKColors.White);
        }
    }

    private static void First(SKCanvas c, float width, SKColor top, SKColor body, string? number)
    {
        // Without a number this is the plain starting stone with its plants. With one, it is a
        // wider milestone, and top and body serve as its light and deep tones.
        if (number is null)
        {
            Stone(c, width, top, body, grass: true);
            // Tufts of grass and a flower mark the place every game starts from.
            foreach (var x in new[] { 16f, 34f, width - 22f })
            {
                using var tuft = new SKPath();
                tuft.MoveTo(x - 5, 2);
                tuft.LineTo(x - 3, -6);
                tuft.LineTo(x, 0);
                tuft.LineTo(x + 3, -8);
                tuft.LineTo(x + 5, 2);
                tuft.Close();
                Draw.Outlined(c, tuft, top, 2f);
            }

            using var flower = Draw.Circle(width - 40, -3, 4);
            Draw.Outlined(c, flower, Palette.Gold, 2f);
            return;
        }

        Milestone(c, width, number, top, body);
    }

    public static void Star(SKCanvas c, float x, float y, float radius, SKColor color)
    {
        using var star = new SKPath();
        for (var k = 0; k < 10; k++)
        {
            var r = k % 2 == 0 ? radius : radius * 0.45f;
            // Ten points 36 degrees apart, starting straight up and alternating between the full
            // radius and 0.45 of it. With radius 9 the inner points lie 4.05 px from the centre.
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var p = new SKPoint(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            if (k == 0)
            {
                star.MoveTo(p);
            }
            else
            {
                star.LineTo(p);
            }
        }

        star.Close();
        Draw.Outlined(c, star, color, 2f);
    }
}
