/*
 * Registers the interface frames and draws them from simple shapes. Build gives each frame a size,
 * a callback and often a border, and many sizes are repeated in the drawing code, so the two must
 * change together. No frame sets reaches, so the drawings have to keep clear of all four sides,
 * mostly by insetting by the outline width O and a few pixels more. Raised draws the body shared
 * by the text, blank and icon buttons and PanelTitle. Icons share one signature (canvas, centre,
 * scale), so buttons and plates can take them as parameters.
 */
using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>
/// The UI sheet, drawn for the 720 x 1280 reference resolution (1 pixel per unit). Buttons are
/// raised: a darker lip under a glossy face; panels, bars, fields, rows and plates nine-slice.
/// </summary>
public static class UiArt
{
    private const float O = Draw.UiOutline;
    /// <summary>
    /// Height of the darker edge below a raised face; faces are shortened by it so that the lip
    /// still fits the frame.
    /// </summary>
    private const float Lip = 10f;

    public static Sheet Build()
    {
        var sheet = new Sheet("ui", 1, 2048);
        sheet.Frame("title_logo", 700, 280, Logo);
        sheet.Frame("btn_start_play", 420, 160, c => TextButton(c, 420, 160, Palette.UiPlay, "PLAY", PlayIcon), border: new NineSlice(66, 56, 66, 48));
        sheet.Frame("btn_start_login", 500, 160, c => TextButton(c, 500, 160, Palette.UiLogin, "LOG IN", UserIcon), border: new NineSlice(66, 56, 66, 48));
        sheet.Frame("btn_continue", 460, 140, c => TextButton(c, 460, 140, Palette.UiPlay, "AGAIN", ReplayIcon), border: new NineSlice(60, 52, 60, 44));
        // Blank raised buttons for captions the program sets (the login panel's), in the three button colours.
        sheet.Frame("btn_blank_play", 300, 120, c => BlankButton(c, 300, 120, Palette.UiPlay), border: new NineSlice(50, 52, 50, 44));
        sheet.Frame("btn_blank_login", 300, 120, c => BlankButton(c, 300, 120, Palette.UiLogin), border: new NineSlice(50, 52, 50, 44));
        sheet.Frame("btn_blank_neutral", 300, 120, c => BlankButton(c, 300, 120, Palette.UiNeutral), border: new NineSlice(50, 52, 50, 44));
        sheet.Frame("btn_share", 140, 140, c => IconButton(c, ShareIcon), border: NineSlice.All(44));
        sheet.Frame("btn_skin", 140, 140, c => IconButton(c, ShirtIcon), border: NineSlice.All(44));
        sheet.Frame("btn_rank", 140, 140, c => IconButton(c, TrophyIcon), border: NineSlice.All(44));
        sheet.Frame("btn_back", 140, 140, c => IconButton(c, BackIcon), border: NineSlice.All(44));
        // The fill is 16 pixels shorter and lower than the back, so when centred it leaves 8
        // pixels all round. Change both sizes together.
        sheet.Frame("hp_back", 440, 52, HpBack, border: new NineSlice(28, 24, 28, 24));
        sheet.Frame("hp_fill", 424, 36, HpFill, border: new NineSlice(18, 16, 18, 16));
        sheet.Frame("panel", 240, 240, c => Panel(c, 240, 240, 0), border: NineSlice.All(64));
        sheet.Frame("panel_title", 520, 120, PanelTitle, border: new NineSlice(64, 48, 64, 48));
        sheet.Frame("skin_tip", 480, 220, SkinTip);
        // The header needs the deeper slice of 170 pixels, against 70 on the other sides, so that
        // stretching the panel doesn't deform it.
        sheet.Frame("login_panel", 620, 600, c => Panel(c, 620, 600, 150), border: new NineSlice(70, 70, 70, 170));
        sheet.Frame("text_field", 500, 96, TextField, border: NineSlice.All(32));
        // The left slice of 120 holds the disc, whose right edge lies near O + 89, so the disc
        // keeps its shape when the row is widened.
        sheet.Frame("rank_row", 660, 104, c => RankRow(c, null), border: new NineSlice(120, 36, 36, 36));
        sheet.Frame("rank_row_1", 660, 104, c => RankRow(c, Palette.Gold), border: new NineSlice(120, 36, 36, 36));
        sheet.Frame("rank_row_2", 660, 104, c => RankRow(c, Palette.Silver), border: new NineSlice(120, 36, 36, 36));
        sheet.Frame("rank_row_3", 660, 104, c => RankRow(c, Palette.Bronze), border: new NineSlice(120, 36, 36, 36));
        // The disc is centred at half the height with a radius below that half, so it ends before
        // x 92 and falls within the left slice of 96.
        sheet.Frame("plate_gem", 280, 92, c => Plate(c, 280, 92, Palette.Gem, GemIcon), border: new NineSlice(96, 36, 40, 36));
        sheet.Frame("plate_score", 340, 116, c => Plate(c, 340, 116, Palette.Gold, StarIcon), border: new NineSlice(116, 44, 52, 44));
        // At scale 1.4 the gem spans x 9.2 to 70.8 and y 17.6 to 68, leaving room in the 80-pixel
        // frame for its outline.
        sheet.Frame("icon_gem", 80, 80, c => GemIcon(c, 40, 40, 1.4f));
        sheet.Frame("icon_heart", 80, 80, c => HeartIcon(c, 40, 40, 1.4f));
        return sheet;
    }

    /// <summary>
    /// Painted from back to front: shadow, outlined lip, face, gloss. The lip is the face moved
    /// down 10 pixels, so it shows as a strip below the face. The caller has to leave room under
    /// the face for the lip, the outline and the shadow.
    /// </summary>
    private static void Raised(SKCanvas c, SKRect face, float radius, SKColor color)
    {
        var lip = new SKRect(face.Left, face.Top + Lip, face.Right, face.Bottom + Lip);
        using var under = Draw.RoundRect(lip, radius);
        Draw.Shadow(c, new SKRect(face.Left + 8, lip.Bottom - 6, face.Right - 8, lip.Bottom + 2), 0.4f);
        Draw.Ink(c, under, O);
        Draw.Fill(c, under, Draw.Mix(color, Palette.Ink, 0.45f));
        using var top = Draw.RoundRect(face, radius);
        Draw.Fill(c, top, Draw.Vertical(face.Top, face.Bottom, Draw.Mix(color, SKColors.White, 0.3f), color, Draw.Mix(color, Palette.Ink, 0.15f)));
        // The gloss is pulled in by half the corner radius on each side to stay clear of the
        // rounded corners, and stops at 42 percent of the height, where its fade ends.
        using var gloss = Draw.RoundRect(new SKRect(face.Left + radius * 0.5f, face.Top + 6, face.Right - radius * 0.5f, face.Top + face.Height * 0.42f), radius * 0.6f);
        Draw.Fill(c, gloss, Draw.Vertical(face.Top, face.Top + face.Height * 0.42f, Draw.Fade(SKColors.White, 0.45f), Draw.Fade(SKColors.White, 0.08f)));
    }

    private static void TextButton(SKCanvas c, float width, float height, SKColor color, string label, Action<SKCanvas, float, float, float> icon)
    {
        // Below the face come 10 pixels of lip, then O for the outline and 8 more, partly taken by
        // the shadow.
        var face = new SKRect(O + 2, O + 2, width - O - 2, height - Lip - O - 8);
        Raised(c, face, face.Height / 2.2f, color);
        // Positions follow the face height, so the 160 and 140 tall buttons share one layout. With
        // a face from 0 to 400 that is 100 high the icon sits at 62 and the label at (62 + 40 +
        // 400) / 2 = 251, the middle of what is left beside the icon.
        var iconX = face.Left + face.Height * 0.62f;
        icon(c, iconX, face.MidY, 1.15f);
        Draw.Text(c, label, (iconX + face.Height * 0.4f + face.Right) / 2, face.MidY + 2, face.Height * 0.5f, SKColors.White, O);
    }

    private static void BlankButton(SKCanvas c, float width, float height, SKColor color)
    {
        // Same face and corner radius as TextButton, so blank and captioned buttons match at equal
        // size.
        var face = new SKRect(O + 2, O + 2, width - O - 2, height - Lip - O - 8);
        Raised(c, face, face.Height / 2.2f, color);
    }

    private static void IconButton(SKCanvas c, Action<SKCanvas, float, float, float> icon)
    {
        var face = new SKRect(O + 2, O + 2, 140 - O - 2, 140 - Lip - O - 8);
        Raised(c, face, 34, Palette.UiNeutral);
        icon(c, face.MidX, face.MidY, 1f);
    }

    /// <summary>
    /// The fill goes over the ink, so only the part of the ink outside the shape remains as a rim.
    /// </summary>
    private static void Glyph(SKCanvas c, SKPath path)
    {
        Draw.Ink(c, path, 4f);
        Draw.Fill(c, path, SKColors.White);
    }

    private static void PlayIcon(SKCanvas c, float x, float y, float s)
    {
        // Reaching 14 left and 20 right puts the triangle's centroid within 3 pixels of x at scale
        // 1, so it looks centred.
        using var tri = Draw.Polygon(new SKPoint(x - 14 * s, y - 20 * s), new SKPoint(x + 20 * s, y), new SKPoint(x - 14 * s, y + 20 * s));
        Glyph(c, tri);
    }

    private static void UserIcon(SKCanvas c, float x, float y, float s)
    {
        using var head = Draw.Circle(x, y - 10 * s, 11 * s);
        using var body = new SKPath();
        // Skia measures angles clockwise from the right, so 180 plus a sweep of 180 is the upper
        // half of the oval; Close adds the flat base. The head comes second so that its outline
        // lies over the shoulders.
        body.AddArc(new SKRect(x - 20 * s, y + 2 * s, x + 20 * s, y + 40 * s), 180, 180);
        body.Close();
        Glyph(c, body);
        Glyph(c, head);
    }

    private static void ReplayIcon(SKCanvas c, float x, float y, float s)
    {
        using var arc = new SKPath();
        // The arc starts at -60 degrees and sweeps 290, leaving a gap of 70 at the top. The
        // arrowhead sits on its start: at scale 1 that is 8.5 right of and 14.7 above the centre,
        // with the angle turned into radians for MathF.
        arc.AddArc(new SKRect(x - 17 * s, y - 17 * s, x + 17 * s, y + 17 * s), -60, 290);
        Draw.Stroke(c, arc, Palette.Ink, 16 * s);
        Draw.Stroke(c, arc, SKColors.White, 7 * s);
        var a = -60f * MathF.PI / 180f;
        var tip = new SKPoint(x + 17 * s * MathF.Cos(a), y + 17 * s * MathF.Sin(a));
        using var head = Draw.Polygon(new SKPoint(tip.X - 12 * s, tip.Y - 8 * s), new SKPoint(tip.X + 12 * s, tip.Y - 6 * s), new SKPoint(tip.X + 2 * s, tip.Y + 12 * s));
        Glyph(c, head);
    }

    private static void ShareIcon(SKCanvas c, float x, float y, float s)
    {
        var a = new SKPoint(x - 18, y);
        var b = new SKPoint(x + 16, y - 18);
        var d = new SKPoint(x + 16, y + 18);
        using var lines = new SKPath();
        // One path through the left dot gives both lines a shared corner. Ink 14 wide under white
        // 6 wide leaves 4 pixels of rim, the width Glyph uses, and the dots then cover the line
        // ends.
        lines.MoveTo(b);
        lines.LineTo(a);
        lines.LineTo(d);
        Draw.Stroke(c, lines, Palette.Ink, 14);
        Draw.Stroke(c, lines, SKColors.White, 6);
        foreach (var p in new[] { a, b, d })
        {
            using var dot = Draw.Circle(p.X, p.Y, 10);
            Glyph(c, dot);
        }
    }

    private static void ShirtIcon(SKCanvas c, float x, float y, float s)
    {
        using var shirt = Draw.Polygon(
            new SKPoint(x - 10, y - 24), new SKPoint(x - 30, y - 14), new SKPoint(x - 22, y + 2), new SKPoint(x - 16, y - 2),
            new SKPoint(x - 16, y + 24), new SKPoint(x + 16, y + 24), new SKPoint(x + 16, y - 2), new SKPoint(x + 22, y + 2),
            new SKPoint(x + 30, y - 14), new SKPoint(x + 10, y - 24), new SKPoint(x, y - 16));
        Glyph(c, shirt);
        using var bolt = Draw.Polygon(new SKPoint(x + 2, y - 8), new SKPoint(x - 7, y + 5), new SKPoint(x - 1, y + 5), new SKPoint(x - 4, y + 16), new SKPoint(x + 7, y + 1), new SKPoint(x + 1, y + 1));
        Draw.Fill(c, bolt, Palette.HeroCoat);
    }

    private static void TrophyIcon(SKCanvas c, float x, float y, float s)
    {
        using var cup = new SKPath();
        cup.MoveTo(x - 20, y - 24);
        cup.LineTo(x + 20, y - 24);
        cup.CubicTo(x + 20, y - 2, x + 12, y + 6, x + 5, y + 8);
        cup.LineTo(x + 5, y + 14);
        cup.LineTo(x + 14, y + 16);
        cup.LineTo(x + 14, y + 24);
        cup.LineTo(x - 14, y + 24);
        cup.LineTo(x - 14, y + 16);
        cup.LineTo(x - 5, y + 14);
        cup.LineTo(x - 5, y + 8);
        cup.CubicTo(x - 12, y + 6, x - 20, y - 2, x - 20, y - 24);
        cup.Close();
        foreach (var side in new[] { -1f, 1f })
        {
            using var handle = new SKPath();
            // The left handle starts at the bottom (90) and the right one at the top (-90), and
            // both sweep 180 clockwise, so each bulges outwards. They are drawn before the cup,
            // which hides their inner ends.
            handle.AddArc(new SKRect(x + side * 20 - 10, y - 20, x + side * 20 + 10, y), side < 0 ? 90 : -90, 180);
            Draw.Stroke(c, handle, Palette.Ink, 13);
            Draw.Stroke(c, handle, SKColors.White, 5);
        }

        Draw.Ink(c, cup, 4f);
        Draw.Fill(c, cup, Palette.Gold);
        using var shine = Draw.RoundRect(new SKRect(x - 13, y - 20, x - 8, y - 4), 2.5f);
        Draw.Fill(c, shine, Draw.Fade(SKColors.White, 0.7f));
    }

    private static void BackIcon(SKCanvas c, float x, float y, float s)
    {
        using var arrow = Draw.Polygon(
            new SKPoint(x - 24, y), new SKPoint(x - 2, y - 22), new SKPoint(x - 2, y - 10), new SKPoint(x + 22, y - 10),
            new SKPoint(x + 22, y + 10), new SKPoint(x - 2, y + 10), new SKPoint(x - 2, y + 22));
        Glyph(c, arrow);
    }

    private static void GemIcon(SKCanvas c, float x, float y, float s)
    {
        // Turns offsets in the gem's own units into canvas points; line widths aren't scaled, so
        // the outline stays 4 at any size.
        SKPoint P(float dx, float dy) => new(x + dx * s, y + dy * s);
        using var gem = Draw.Polygon(P(-12, -16), P(12, -16), P(22, -4), P(0, 20), P(-22, -4));
        Draw.Ink(c, gem, 4f);
        Draw.Fill(c, gem, Draw.Vertical(y - 16 * s, y + 20 * s, Draw.Mix(Palette.Gem, SKColors.White, 0.5f), Palette.Gem, Draw.Mix(Palette.Gem, Palette.Ink, 0.3f)));
        using var facets = new SKPath();
        facets.MoveTo(P(-22, -4));
        facets.LineTo(P(22, -4));
        facets.MoveTo(P(-6, -4));
        facets.LineTo(P(0, 20));
        facets.LineTo(P(6, -4));
        Draw.Stroke(c, facets, Draw.Fade(Palette.Ink, 0.35f), 1.8f);
        using var top = Draw.Polygon(P(-12, -16), P(12, -16), P(6, -4), P(-6, -4));
        Draw.Fill(c, top, Draw.Fade(SKColors.White, 0.55f));
    }

    private static void HeartIcon(SKCanvas c, float x, float y, float s)
    {
        // The outline comes from PickupArt, so a change to the heart there also changes this icon.
        using var heart = PickupArt.HeartPath(x, y + 2 * s, 40 * s);
        Draw.Ink(c, heart, 4f);
        Draw.Fill(c, heart, Draw.Vertical(y - 18 * s, y + 20 * s, Draw.Mix(Palette.Heart, SKColors.White, 0.35f), Palette.Heart, Draw.Mix(Palette.Heart, Palette.Ink, 0.25f)));
        using var shine = new SKPath();
        shine.AddOval(new SKRect(x - 13 * s, y - 10 * s, x - 5 * s, y - 4 * s));
        Draw.Fill(c, shine, Draw.Fade(SKColors.White, 0.8f));
    }

    private static void StarIcon(SKCanvas c, float x, float y, float s)
    {
        using var glow = Draw.Circle(x, y, 26 * s);
        Draw.Soft(c, glow, Draw.Fade(Palette.Gold, 0.4f), 6f);
        PlatformArt.Star(c, x, y, 24 * s, Palette.Gold);
    }

    private static void HpBack(SKCanvas c)
    {
        using var bar = Draw.RoundRect(new SKRect(O + 1, O + 1, 440 - O - 1, 52 - O - 1), 20);
        Draw.Outlined(c, bar, Draw.Vertical(O, 52 - O, Draw.Mix(Palette.Ink, Palette.UiPanel, 0.3f), Palette.UiPanel), O);
        using var inset = Draw.RoundRect(new SKRect(O + 3, O + 3, 440 - O - 3, 52 - O - 3), 18);
        Draw.Stroke(c, inset, Draw.Fade(Palette.Ink, 0.6f), 3f);
    }

    private static void HpFill(SKCanvas c)
    {
        using var bar = Draw.RoundRect(new SKRect(2, 2, 422, 34), 16);
        Draw.Fill(c, bar, Draw.Vertical(2, 34, Draw.Mix(Palette.Heart, SKColors.White, 0.35f), Palette.Heart, Draw.Mix(Palette.Heart, Palette.Ink, 0.3f)));
        using var shine = Draw.RoundRect(new SKRect(14, 6, 408, 13), 3.5f);
        Draw.Fill(c, shine, Draw.Fade(SKColors.White, 0.5f));
    }

    /// <summary>
    /// A header of 0 gives a plain panel. Otherwise the coloured band is 30 pixels shorter than
    /// header: 150 gives a band of 120, with a badge of radius 46 centred on its lower edge.
    /// </summary>
    private static void Panel(SKCanvas c, float width, float height, float header)
    {
        var r = new SKRect(O + 2, O + 2, width - O - 2, height - O - 8);
        Draw.Shadow(c, new SKRect(r.Left + 10, r.Bottom - 6, r.Right - 10, r.Bottom + 4), 0.45f);
        using var body = Draw.RoundRect(r, 40);
        Draw.Outlined(c, body, Draw.Vertical(r.Top, r.Bottom, Draw.Fade(Draw.Mix(Palette.UiPanel, Palette.UiPanelRim, 0.35f), 0.96f), Draw.Fade(Palette.UiPanel, 0.94f)), O);
        if (header > 0)
        {
            Draw.Within(c, body, () =>
            {
                using var band = Draw.RoundRect(new SKRect(r.Left, r.Top, r.Right, r.Top + header - 30), 0);
                Draw.Fill(c, band, Draw.Vertical(r.Top, r.Top + header, Draw.Mix(Palette.UiLogin, SKColors.White, 0.25f), Palette.UiLogin));
                using var edge = new SKPath();
                edge.MoveTo(r.Left, r.Top + header - 30);
                edge.LineTo(r.Right, r.Top + header - 30);
                Draw.Stroke(c, edge, Palette.Ink, O);
            });
            using var badge = Draw.Circle(width / 2, r.Top + header - 30, 46);
            Draw.Outlined(c, badge, Draw.Vertical(r.Top + header - 76, r.Top + header + 16, Palette.HeroCoatLight, Palette.HeroCoat), O);
            UserIcon(c, width / 2, r.Top + header - 34, 1.1f);
        }

        // Drawn last so that the rim runs over the header band too.
        using var rim = Draw.RoundRect(new SKRect(r.Left + 10, r.Top + 10, r.Right - 10, r.Bottom - 10), 32);
        Draw.Stroke(c, rim, Draw.Fade(Palette.UiPanelRim, 0.8f), 3f);
    }

    private static void PanelTitle(SKCanvas c)
    {
        var face = new SKRect(O + 2, O + 2, 520 - O - 2, 120 - Lip - O - 8);
        Raised(c, face, 36, Palette.UiLogin);
        // Stars sit 34 pixels in from each end and the middle stays empty; no caption is drawn.
        foreach (var x in new[] { face.Left + 34, face.Right - 34 })
        {
            PlatformArt.Star(c, x, face.MidY, 11, Palette.Gold);
        }
    }

    private static void SkinTip(SKCanvas c)
    {
        using var bubble = new SKPath();
        bubble.AddRoundRect(new SKRect(O + 2, O + 2, 480 - O - 2, 180), 36, 36);
        // The tail overlaps the bubble by 10 pixels (170 to 180) so that the union is one shape
        // and the outline doesn't cross the joint. Its tip at 212 leaves 8 pixels of the 220-pixel
        // frame.
        using var tail = Draw.Polygon(new SKPoint(210, 170), new SKPoint(240, 212), new SKPoint(270, 170));
        using var shape = bubble.Op(tail, SKPathOp.Union);
        Draw.Shadow(c, new SKRect(30, 176, 450, 196), 0.35f);
        Draw.Outlined(c, shape, Draw.Vertical(0, 212, SKColors.White, Palette.UiField, Draw.Mix(Palette.UiField, Palette.CloudRim, 0.35f)), O);
        using var band = Draw.RoundRect(new SKRect(24, 20, 456, 32), 6);
        Draw.Fill(c, band, Draw.Fade(SKColors.White, 0.9f));
        ShirtIcon(c, 66, 96, 1f);
    }

    private static void TextField(SKCanvas c)
    {
        using var field = Draw.RoundRect(new SKRect(O + 1, O + 1, 500 - O - 1, 96 - O - 1), 26);
        Draw.Outlined(c, field, Palette.UiField, O);
        Draw.Within(c, field, () =>
        {
            // The strip starts outside the field's top and sides, so only its lower part falls
            // inside, as a soft shade under the top edge.
            using var top = Draw.RoundRect(new SKRect(O - 6, O - 6, 500 - O + 6, O + 10), 10);
            Draw.Soft(c, top, Draw.Fade(Palette.UiPanelRim, 0.45f), 5f);
        });
    }

    private static void RankRow(SKCanvas c, SKColor? medal)
    {
        var r = new SKRect(O + 1, O + 1, 660 - O - 1, 104 - O - 4);
        // Without a medal colour the row uses the plain panel tone; with one, 28 percent of it is
        // mixed in.
        var tone = medal is { } m ? Draw.Mix(Palette.UiPanel, m, 0.28f) : Palette.UiPanel;
        using var row = Draw.RoundRect(r, 28);
        Draw.Outlined(c, row, Draw.Vertical(r.Top, r.Bottom, Draw.Mix(tone, SKColors.White, 0.12f), tone), O);
        using var rim = Draw.RoundRect(new SKRect(r.Left + 6, r.Top + 6, r.Right - 6, r.Bottom - 6), 22);
        Draw.Stroke(c, rim, Draw.Fade(medal ?? Palette.UiPanelRim, 0.6f), 2.5f);
        var cx = r.Left + 56;
        var cy = r.MidY;
        if (medal is { } color)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // The factor side mirrors the ribbon. Both ribbons go down before the disc, which
                // covers their upper ends; they end 40 below the centre, at y 90.5 of 104.
                using var ribbon = Draw.Polygon(new SKPoint(cx + side * 4, cy), new SKPoint(cx + side * 22, cy + 4), new SKPoint(cx + side * 18, cy + 40), new SKPoint(cx + side * 10, cy + 32), new SKPoint(cx + side * 2, cy + 40));
                Draw.Outlined(c, ribbon, side < 0 ? Palette.Heart : Palette.UiLogin, 3f);
            }

            using var disc = Draw.Circle(cx, cy - 2, 32);
            Draw.Soft(c, disc, Draw.Fade(color, 0.6f), 6f);
            Draw.Outlined(c, disc, Draw.Radial(new SKPoint(cx - 10, cy - 14), 40, Draw.Mix(color, SKColors.White, 0.55f), color, Draw.Mix(color, Palette.Ink, 0.3f)), 4f);
            using var ring = Draw.Circle(cx, cy - 2, 24);
            Draw.Stroke(c, ring, Draw.Fade(SKColors.White, 0.55f), 2.5f);
        }
        else
        {
            using var disc = Draw.Circle(cx, cy, 30);
            Draw.Outlined(c, disc, Draw.Mix(Palette.UiPanel, Palette.UiPanelRim, 0.5f), 4f);
        }
    }

    private static void Plate(SKCanvas c, float width, float height, SKColor accent, Action<SKCanvas, float, float, float> icon)
    {
        // The capsule starts 6 pixels left of the disc's centre, so the disc, drawn later, covers
        // its left tip.
        var r = new SKRect(height / 2 - 6, O + 8, width - O - 1, height - O - 8);
        using var plate = Draw.RoundRect(r, r.Height / 2);
        Draw.Outlined(c, plate, Draw.Vertical(r.Top, r.Bottom, Draw.Fade(Palette.Ink, 0.85f), Draw.Fade(Palette.UiPanel, 0.9f)), O);
        using var rim = Draw.RoundRect(new SKRect(r.Left + 5, r.Top + 5, r.Right - 5, r.Bottom - 5), r.Height / 2 - 5);
        Draw.Stroke(c, rim, Draw.Fade(accent, 0.55f), 2.5f);
        var cx = height / 2;
        var cy = height / 2;
        using var disc = Draw.Circle(cx, cy, height / 2 - O - 1);
        Draw.Outlined(c, disc, Draw.Radial(new SKPoint(cx - 10, cy - 12), height / 2, Draw.Mix(Palette.UiPanelRim, SKColors.White, 0.2f), Palette.UiPanel), O);
        // 92 is the height at which the icon is drawn at scale 1; the 116 tall score plate gives
        // 1.26.
        icon(c, cx, cy, height / 92f);
    }

    private static void Logo(SKCanvas c)
    {
        const float cx = 350f;
        using var glow = new SKPath();
        glow.AddOval(new SKRect(150, 75, 550, 205));
        Draw.Soft(c, glow, Draw.Fade(Palette.BoltGlow, 0.4f), 20f);

        using var bolt = Draw.Polygon(new SKPoint(390, 10), new SKPoint(300, 150), new SKPoint(355, 150), new SKPoint(320, 270), new SKPoint(440, 110), new SKPoint(380, 110), new SKPoint(420, 10));
        Draw.Outlined(c, bolt, Draw.Vertical(10, 270, SKColors.White, Palette.Bolt, Palette.Gold), O);

        c.Save();
        // The shift adds to the text's own 142, so the dark copy lies at 150, 14 below the
        // letters, and shows beneath them as a shadow. It has to be drawn first.
        c.Translate(0, 8);
        Draw.Text(c, "STORMDROP", cx, 142, 100, Draw.Fade(Palette.Ink, 0.6f), 0);
        c.Restore();
        Draw.Text(c, "STORMDROP", cx, 136, 100, Palette.HeroCoatLight, Palette.HeroCoat, 8);
    }
}
