/*
 * Builds the sky sheet by registering one drawing callback per frame; nothing is painted until the
 * sheet renders. Coordinates start at the frame's top-left corner with y growing downwards, and
 * heights are passed again to the callbacks because a callback only receives the canvas. Every
 * random generator has a fixed seed, so a run repeats the same shapes, but adding or reordering a
 * random call moves whatever is drawn after it from that generator. Bank, Puffs and Thunder build
 * shapes from circles through AddWrapped, which makes them join at the left and right edges.
 */
using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>
/// The background: sky, two cloud layers, the cloud masks at the bottom, the thunder cloud with its
/// flash, and rain. No outlines here, so the background stays behind the play.
/// </summary>
public static class SkyArt
{
    private const int FieldWidth = 720;

    /// <summary>
    /// At 1456 pixels the sheet holds two 720-pixel frames per row. A frame without reaches, such
    /// as the two cloud banks and the rain, has to fade out or stop short on all four sides or
    /// Write rejects it.
    /// </summary>
    public static Sheet Build()
    {
        var sheet = new Sheet("sky", 200, 1456);
        sheet.Frame("sky", FieldWidth, 1320, Sky, reaches: FrameEdges.All);
        sheet.Frame("cloud_back", FieldWidth, 260, c => CloudBank(c, 260, 3, Palette.CloudDeep, Palette.CloudMid, null, 0.9f, 40f));
        sheet.Frame("cloud_front", FieldWidth, 240, c => CloudBank(c, 240, 5, Palette.CloudMid, Palette.CloudLight, Palette.CloudRim, 1f, 30f));
        sheet.Frame("cloud_mask_01", FieldWidth, 300, c => Mask(c, 300, 17, Palette.CloudDeep, Palette.CloudMid, null), reaches: FrameEdges.Sides | FrameEdges.Bottom);
        sheet.Frame("cloud_mask_02", FieldWidth, 300, c => Mask(c, 300, 23, Palette.CloudMid, Palette.CloudLight, Palette.CloudRim), reaches: FrameEdges.Sides | FrameEdges.Bottom);
        sheet.Frame("thunder_cloud", FieldWidth, 320, Thunder, reaches: FrameEdges.Sides | FrameEdges.Top);
        var flash = new List<string>();
        float[] strength = [1f, 0.75f, 0.45f, 0.2f];
        // The callbacks run after the loop has ended, so each iteration copies what it needs into
        // locals; reading i inside the lambda would give 4 for every frame. The bolt shows in
        // frames 0 to 2, the forks only in frame 1, and frame 3 is glow alone.
        for (var i = 0; i < 4; i++)
        {
            var s = strength[i];
            var bolt = i < 3;
            var branch = i == 1;
            flash.Add($"thunder_flash_{i}");
            sheet.Frame($"thunder_flash_{i}", FieldWidth, 400, c => Flash(c, s, bolt, branch), reaches: FrameEdges.Top);
        }

        int[] lengths = [48, 64, 36];
        for (var i = 0; i < 3; i++)
        {
            var length = lengths[i];
            sheet.Frame($"rain_{i}", 10, length, c => Rain(c, length));
        }

        // Added last because the sheet demands that the frames exist; four frames at 16 fps play
        // once in a quarter of a second.
        sheet.Animation("thunder_flash", flash, 16f, loop: false);
        return sheet;
    }

    private static void Sky(SKCanvas c)
    {
        using var all = Draw.RoundRect(new SKRect(0, 0, FieldWidth, 1320), 0);
        Draw.Fill(c, all, SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1320),
            [Palette.SkyTop, Palette.SkyMid, Palette.SkyLow, Palette.SkyGlow], [0f, 0.4f, 0.8f, 1f], SKShaderTileMode.Clamp));

        // Far-off storm light behind the clouds.
        foreach (var (x, y, r, a) in new[] { (160f, 420f, 260f, 0.18f), (580f, 760f, 300f, 0.14f), (300f, 1180f, 360f, 0.2f) })
        {
            using var glow = Draw.Circle(x, y, r);
            Draw.Fill(c, glow, Draw.Radial(new SKPoint(x, y), r, Draw.Fade(Palette.SkyGlow, a), Draw.Fade(Palette.SkyGlow, 0f)));
        }

        // A few stars through the gaps near the top, fading downwards.
        var rng = new Random(2024);
        for (var i = 0; i < 70; i++)
        {
            var x = (float)rng.NextDouble() * FieldWidth;
            // The product of two random numbers averages a quarter, so stars crowd towards the
            // top, around y 175 on average. Their alpha falls towards zero at y 700; halfway, at
            // 350, it is 0.375.
            var y = (float)(rng.NextDouble() * rng.NextDouble()) * 700f;
            var r = 0.8f + (float)rng.NextDouble() * 1.4f;
            using var star = Draw.Circle(x, y, r);
            Draw.Fill(c, star, Draw.Fade(Palette.CloudRim, 0.75f * (1f - y / 700f)));
        }

        // Distant cloud silhouettes, barely lighter than the sky.
        Puffs(c, new Random(5), 560, 6, 90, 150, Draw.Fade(Palette.SkyMid, 0.9f), 24f);
        Puffs(c, new Random(9), 980, 5, 110, 180, Draw.Fade(Palette.SkyLow, 0.9f), 30f);
    }

    /// <summary>
    /// Circles and base go into one path and are drawn once, so a translucent colour doesn't build
    /// up where they overlap. A centre sits 0.3 r above the baseline: a radius of 100 rises 130
    /// above it and dips 70 into the base.
    /// </summary>
    private static void Puffs(SKCanvas c, Random rng, float baseline, int count, float minRadius, float maxRadius, SKColor color, float blur)
    {
        using var path = new SKPath();
        for (var i = 0; i < count; i++)
        {
            var x = i * FieldWidth / (float)count + (float)rng.NextDouble() * 60f;
            var r = minRadius + (float)rng.NextDouble() * (maxRadius - minRadius);
            AddWrapped(path, x, baseline - r * 0.3f, r);
        }

        path.AddRect(new SKRect(0, baseline, FieldWidth, baseline + 120));
        Draw.Soft(c, path, color, blur);
    }

    // A circle, repeated one width to each side so the strip tiles horizontally.
    private static void AddWrapped(SKPath path, float x, float y, float r)
    {
        // A circle at x 700 with radius 50 sticks out 30 pixels on the right; its copy at -20
        // fills the same 30 on the left.
        for (var k = -1; k <= 1; k++)
        {
            path.AddCircle(x + k * FieldWidth, y, r);
        }
    }

    /// <summary>
    /// Centres are spread evenly and shifted by up to 15 pixels. For the masks (top 30, bottom 300,
    /// radius up to 120) the highest edge possible is 300 - 186 - 75 = 39, so the bank stays below
    /// y 30; this needs bottom - top to be at least maxRadius. The caller disposes the path.
    /// </summary>
    private static SKPath Bank(Random rng, int puffs, float top, float bottom, float minRadius, float maxRadius, bool solidBelow)
    {
        var path = new SKPath { FillType = SKPathFillType.Winding };
        for (var i = 0; i < puffs; i++)
        {
            var x = (i + 0.5f) * FieldWidth / puffs + ((float)rng.NextDouble() - 0.5f) * 30f;
            var r = minRadius + (float)rng.NextDouble() * (maxRadius - minRadius);
            AddWrapped(path, x, bottom - r * 0.55f - (float)rng.NextDouble() * (bottom - top - maxRadius) * 0.5f, r);
        }

        if (solidBelow)
        {
            path.AddRect(new SKRect(-10, bottom - minRadius * 0.6f, FieldWidth + 10, bottom + 400));
        }

        using var simple = path.Simplify();
        var result = new SKPath(simple);
        path.Dispose();
        return result;
    }

    private static void CloudBank(SKCanvas c, float height, int seed, SKColor body, SKColor top, SKColor? rim, float alpha, float flatten)
    {
        var rng = new Random(seed);
        using var shape = Bank(rng, 9, 20, height - flatten, 48, 92, solidBelow: false);
        using var belly = new SKPath();
        belly.AddRoundRect(new SKRect(-40, height - flatten - 70, FieldWidth + 40, height - 24), 40, 40);
        using var cloud = shape.Op(belly, SKPathOp.Union);
        // DstIn scales the alpha of whatever is already in the target, so the cloud gets a layer
        // of its own and the fades touch nothing else. The inner Save holds only the 6-pixel lift
        // and is undone before the fades, which use frame coordinates.
        c.SaveLayer();
        c.Save();
        c.Translate(0, -6);
        Draw.Fill(c, cloud, Draw.Vertical(10, height, Draw.Fade(top, alpha), Draw.Fade(body, alpha), Draw.Fade(Draw.Mix(body, Palette.SkyTop, 0.3f), alpha)));
        if (rim is { } light)
        {
            // The sliver between the cloud and itself moved down is its lit top edge.
            using var moved = new SKPath(cloud);
            moved.Offset(0, 7);
            using var lit = cloud.Op(moved, SKPathOp.Difference);
            Draw.Fill(c, lit, Draw.Fade(light, 0.85f * alpha));
        }

        c.Restore();

        // The underside thins out into the sky instead of ending on a line.
        using (var fade = new SKPaint { BlendMode = SKBlendMode.DstIn })
        {
            // Only the shader's alpha counts under DstIn. At height 260 the cloud is untouched
            // down to y 117 and gone by 250.
            fade.Shader = Draw.Vertical(height * 0.45f, height - 10, SKColors.White, SKColors.White.WithAlpha(0));
            c.DrawRect(new SKRect(0, 0, FieldWidth, height), fade);
            fade.Shader.Dispose();
        }

        // A bank drifts across the field and wraps, so its ends show: they thin out into the sky
        // rather than end on a straight edge.
        using (var ends = new SKPaint { BlendMode = SKBlendMode.DstIn })
        {
            // The gradient stops put full strength between x 158 and 562. The cloud's body reaches
            // the frame's sides, so without this the sheet's edge check would fail.
            var clear = SKColors.White.WithAlpha(0);
            ends.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(FieldWidth, 0),
                [clear, SKColors.White, SKColors.White, clear], [0f, 0.22f, 0.78f, 1f], SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, FieldWidth, height), ends);
            ends.Shader.Dispose();
        }

        c.Restore();
    }

    private static void Mask(SKCanvas c, float height, int seed, SKColor body, SKColor top, SKColor? rim)
    {
        var rng = new Random(seed);
        using var bank = Bank(rng, 7, 30, height, 70, 120, solidBelow: true);
        Draw.Fill(c, bank, Draw.Vertical(30, height, top, body, Draw.Mix(body, Palette.SkyTop, 0.35f)));
        if (rim is { } light)
        {
            using var moved = new SKPath(bank);
            moved.Offset(0, 8);
            using var lit = bank.Op(moved, SKPathOp.Difference);
            Draw.Fill(c, lit, Draw.Fade(light, 0.8f));
        }

        // Inner puffs give the bank depth.
        var inner = new Random(seed + 1);
        Draw.Within(c, bank, () =>
        {
            for (var i = 0; i < 6; i++)
            {
                var x = (float)inner.NextDouble() * FieldWidth;
                var y = height * 0.6f + (float)inner.NextDouble() * height * 0.3f;
                using var puff = Draw.Circle(x, y, 50 + (float)inner.NextDouble() * 40);
                Draw.Soft(c, puff, Draw.Fade(Palette.SkyTop, 0.18f), 18f);
            }
        });
    }

    private static void Thunder(SKCanvas c)
    {
        var rng = new Random(31);
        using var path = new SKPath();
        path.AddRect(new SKRect(-10, -10, FieldWidth + 10, 150));
        // Puffs hang from the solid strip above. The lowest edge they can reach is 170 + 60 + 0.7
        // * 110 = 307, inside the 320-pixel frame, whose bottom isn't allowed to be touched.
        for (var i = 0; i < 8; i++)
        {
            var x = (i + 0.5f) * FieldWidth / 8f + ((float)rng.NextDouble() - 0.5f) * 40f;
            var r = 60 + (float)rng.NextDouble() * 50;
            AddWrapped(path, x, 170 + (float)rng.NextDouble() * 60 - r * 0.3f, r);
        }

        using var cloud = path.Simplify();
        Draw.Soft(c, cloud, Draw.Fade(Palette.Ink, 0.5f), 14f);
        Draw.Fill(c, cloud, Draw.Vertical(0, 300, Palette.ThunderBody, Draw.Mix(Palette.ThunderBody, Palette.CloudDeep, 0.6f), Palette.CloudDeep));
        Draw.Within(c, cloud, () =>
        {
            // Lightning caught inside the cloud.
            foreach (var (x, y, r) in new[] { (180f, 200f, 90f), (520f, 170f, 110f) })
            {
                using var glow = Draw.Circle(x, y, r);
                Draw.Fill(c, glow, Draw.Radial(new SKPoint(x, y), r, Draw.Fade(Palette.BoltGlow, 0.22f), Draw.Fade(Palette.BoltGlow, 0f)));
            }

            using var moved = new SKPath(cloud);
            // Moved up instead of down, so the difference is the underside rather than the top
            // edge.
            moved.Offset(0, -8);
            using var underside = cloud.Op(moved, SKPathOp.Difference);
            Draw.Fill(c, underside, Draw.Fade(Palette.CloudMid, 0.9f));
        });
    }

    private static void Flash(SKCanvas c, float strength, bool bolt, bool branch)
    {
        using var glow = new SKPath();
        glow.AddOval(new SKRect(120, -120, 600, 260));
        Draw.Soft(c, glow, Draw.Fade(Palette.BoltGlow, 0.55f * strength), 60f);
        using var core = new SKPath();
        core.AddOval(new SKRect(250, 40, 470, 200));
        Draw.Soft(c, core, Draw.Fade(Palette.Bolt, 0.6f * strength), 40f);
        if (!bolt)
        {
            return;
        }

        // The same seed in each call gives the same bolt in its three frames, so it only dims. The
        // strokes go from widest to narrowest, each leaving the one before visible as a rim.
        using var main = Zigzag(new Random(41), 360, 170, 380, 10);
        Draw.Stroke(c, main, Draw.Fade(Palette.BoltGlow, 0.7f * strength), 14f);
        Draw.Stroke(c, main, Draw.Fade(Palette.Bolt, strength), 6f);
        Draw.Stroke(c, main, Draw.Fade(SKColors.White, strength), 2.5f);
        if (branch)
        {
            foreach (var (x, y, seed) in new[] { (330f, 250f, 43), (395f, 300f, 47) })
            {
                using var fork = Zigzag(new Random(seed), x, y, y + 70, 4);
                Draw.Stroke(c, fork, Draw.Fade(Palette.BoltGlow, 0.6f), 8f);
                Draw.Stroke(c, fork, Palette.Bolt, 3f);
            }
        }
    }

    /// <summary>
    /// Each step moves x by up to 25 pixels from the last point, so the drift adds up, while y
    /// advances evenly: 170 to 380 in 10 steps is 21 a step. The caller disposes the path.
    /// </summary>
    private static SKPath Zigzag(Random rng, float x, float top, float bottom, int steps)
    {
        var path = new SKPath();
        path.MoveTo(x, top);
        for (var i = 1; i <= steps; i++)
        {
            x += ((float)rng.NextDouble() - 0.5f) * 50f;
            path.LineTo(x, top + (bottom - top) * i / steps);
        }

        return path;
    }

    private static void Rain(SKCanvas c, float length)
    {
        using var drop = Draw.RoundRect(new SKRect(3, 1, 7, length - 1), 2);
        Draw.Fill(c, drop, Draw.Vertical(0, length, Draw.Fade(Palette.Rain, 0f), Draw.Fade(Palette.Rain, 0.7f), Draw.Fade(SKColors.White, 0.85f)));
    }
}
