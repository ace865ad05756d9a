/*
 * Paints one sprite per call, sized by the recipe's width and height. The cell, bar and tick box
 * painters inset a body rectangle to leave room for strokes and shadows, then layer it from back
 * to front, so changing the order of the steps would cover some of them. The recipe's Color and
 * Accent replace built-in defaults when they are set. RoundIcon draws a disc and hands the variant
 * to Glyph, which adds the white symbol and calls Slash for the struck-out note. The colour, paint
 * and path helpers come from Ink through the static using, and the painters dispose the paints and
 * paths they get from it.
 */
using SkiaSharp;
using static Velquin.AssetBuilder.Atlases.Ink;

namespace Velquin.AssetBuilder.Atlases;

// Board cells, tray slots, bars, icons and the loading spinner.
internal static partial class SpritePainter
{
    private static void CellEmpty(SKCanvas canvas, SpriteRecipe s)
    {
        var body = new SKRect(5, 5, s.Width - 5, s.Height - 5);
        using var shape = RoundRect(body, 16);
        using (var paint = Fill(Color(s.Color, "#B4FFF4DD")))
        {
            canvas.DrawPath(shape, paint);
        }
        // Drawn after the fill, which would otherwise tint over the shading.
        InnerShadow(canvas, shape, 4, 3, 70);
        using var dash = Stroke(Color(s.Accent, "#E0A050"), 3.5f);
        // Dashes are 11 long with gaps of 7, but the round caps from Stroke add 1.75 at each end,
        // so they look 14.5 long with gaps of 3.5.
        dash.PathEffect = SKPathEffect.CreateDash([11, 7], 0);
        // The line sits 3 inside the body, so its corner radius is 16 - 3 = 13 and its corners
        // stay concentric with the body's.
        canvas.DrawRoundRect(new SKRect(body.Left + 3, body.Top + 3, body.Right - 3, body.Bottom - 3), 13, 13, dash);
    }

    private static void CellFilled(SKCanvas canvas, SpriteRecipe s)
    {
        var color = Color(s.Color, "#FFF4DE");
        var edge = Color(s.Accent, "#E3A257");
        // The larger bottom margin holds the lip, which reaches 6 below the body, and part of the
        // shadow under it.
        var body = new SKRect(5, 3, s.Width - 5, s.Height - 10);
        using var shape = RoundRect(body, 16);
        Shadow(canvas, shape, 3, 6, 90);
        // A slab in the edge colour, 6 lower than the body. The body is painted over it next, so
        // only a lip at the bottom stays visible and the cell looks raised.
        using (var paint = Fill(edge))
        {
            canvas.DrawRoundRect(new SKRect(body.Left, body.Top + 6, body.Right, body.Bottom + 6), 16, 16, paint);
        }
        using (var paint = Vertical(body, Lighter(color, 0.5f), color))
        {
            canvas.DrawPath(shape, paint);
        }
        // Goes round face and lip together: the lip ends at body.Bottom + 6, and an inset of 1,
        // half the stroke width, keeps the line inside that outline.
        using (var outline = Stroke(Darker(edge, 0.1f), 2))
        {
            canvas.DrawRoundRect(new SKRect(body.Left + 1, body.Top + 1, body.Right - 1, body.Bottom + 5), 15, 15, outline);
        }
        // Angles run clockwise from the right-hand side, so 195 to 255 puts the highlight at the
        // upper left.
        using var gloss = Stroke(new SKColor(255, 255, 255, 200), 2.5f);
        canvas.DrawArc(new SKRect(body.Left + 5, body.Top + 5, body.Right - 5, body.Bottom - 5), 195, 60, false, gloss);
    }

    private static void BarBackground(SKCanvas canvas, SpriteRecipe s)
    {
        var body = new SKRect(2, 2, s.Width - 2, s.Height - 2);
        // A radius of half the height turns the ends into semicircles.
        using var shape = RoundRect(body, body.Height / 2);
        using (var paint = Fill(Color(s.Color, "#A0603A1E")))
        {
            canvas.DrawPath(shape, paint);
        }
        InnerShadow(canvas, shape, 3, 2, 120);
        // The inset of 0.75 is half the stroke width, so the line lies wholly inside the body.
        using var edge = Stroke(new SKColor(255, 255, 255, 120), 1.5f);
        canvas.DrawRoundRect(new SKRect(body.Left + 0.75f, body.Top + 0.75f, body.Right - 0.75f, body.Bottom - 0.75f),
            body.Height / 2, body.Height / 2, edge);
    }

    private static void BarFill(SKCanvas canvas, SpriteRecipe s)
    {
        var color = Color(s.Color, "#6CD34A");
        // Same inset as BarBackground, so at equal sprite sizes the fill covers the background's
        // body exactly.
        var body = new SKRect(2, 2, s.Width - 2, s.Height - 2);
        using var shape = RoundRect(body, body.Height / 2);
        using (var paint = Vertical(body, Lighter(color, 0.35f), Darker(color, 0.15f)))
        {
            canvas.DrawPath(shape, paint);
        }
        // The highlight covers the upper half and stops short of the round ends. In a sprite 44
        // high the body is 40 high, so the highlight is inset by 16 on each side and runs from y 5
        // to 22.
        var gloss = new SKRect(body.Left + body.Height * 0.4f, body.Top + 3, body.Right - body.Height * 0.4f, body.MidY);
        using (var paint = Fill(new SKColor(255, 255, 255, 110)))
        {
            canvas.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, paint);
        }
        // This stroke is centred on the outline, so 0.75 of it falls outside the body, within the
        // margin of 2.
        using var edge = Stroke(Darker(color, 0.3f), 1.5f);
        canvas.DrawPath(shape, edge);
    }

    private static void TickBox(SKCanvas canvas, SpriteRecipe s)
    {
        var body = new SKRect(4, 4, s.Width - 4, s.Height - 6);
        using var shape = RoundRect(body, body.Width * 0.22f);
        Shadow(canvas, shape, 2, 2, 70);
        using (var paint = Vertical(body, SKColors.White, SKColor.Parse("#FFF2DC")))
        {
            canvas.DrawPath(shape, paint);
        }
        using (var edge = Stroke(Color(s.Accent, "#D9964A"), 3))
        {
            canvas.DrawRoundRect(new SKRect(body.Left + 1.5f, body.Top + 1.5f, body.Right - 1.5f, body.Bottom - 1.5f),
                body.Width * 0.2f, body.Width * 0.2f, edge);
        }
        // Any variant other than "on" gives the empty box.
        if (Variant(s) != "on")
        {
            return;
        }
        // The tick is a short stroke down and a long one up, in fractions of the body so that it
        // scales. A 48 x 50 sprite has a 40 x 40 body, and the tick runs from (12.8, 24.8) through
        // (21.2, 34) to (36.8, 13.6), 5.6 thick.
        using var check = new SKPath();
        check.MoveTo(body.Left + body.Width * 0.22f, body.MidY + body.Height * 0.02f);
        check.LineTo(body.Left + body.Width * 0.43f, body.Bottom - body.Height * 0.25f);
        check.LineTo(body.Right - body.Width * 0.18f, body.Top + body.Height * 0.24f);
        using var tick = Stroke(Color(s.Color, "#3DB64A"), body.Width * 0.14f);
        canvas.DrawPath(check, tick);
    }

    private static void Spinner(SKCanvas canvas, SpriteRecipe s)
    {
        var centre = new SKPoint(s.Width / 2f, s.Height / 2f);
        var radius = Math.Min(s.Width, s.Height) / 2f;
        var color = Color(s.Color, "#FFB23E");
        const int dots = 12;
        for (var i = 0; i < dots; i++)
        {
            // Brightest dot leads clockwise; the tail fades out.
            var t = (i + 1) / (float)dots;
            // Each step is 30 degrees clockwise, as OnCircle counts the other way. Dot 0 is at the
            // top and the faintest, with alpha 57; dot 11 is just left of the top with alpha 255.
            // The largest dot reaches 0.72 + 0.15 = 0.87 of the radius, so the ring fits the
            // sprite.
            var p = OnCircle(centre, radius * 0.72f, -i * 360f / dots);
            // WithAlpha replaces the alpha of the recipe's colour, so a translucent colour does
            // not make the spinner fainter.
            using var paint = Fill(color.WithAlpha((byte)(40 + 215 * t)));
            canvas.DrawCircle(p, radius * (0.08f + 0.07f * t), paint);
        }
    }

    /// <summary>A round button icon: a coloured disc with a white glyph; the variant names the glyph.</summary>
    private static void RoundIcon(SKCanvas canvas, SpriteRecipe s)
    {
        var color = Color(s.Color, "#FF9F2E");
        float w = s.Width, h = s.Height;
        // The margin of 6 and the centre raised by 2 leave room below for the base and shadow. A
        // 64 x 64 icon gets r = 26 and centre (32, 30): the disc spans y 4 to 56 and its darker
        // base ends at 59.
        var r = Math.Min(w, h) / 2f - 6;
        var c = new SKPoint(w / 2f, h / 2f - 2);
        using (var shape = Circle(c.X, c.Y, r))
        {
            Shadow(canvas, shape, 3, 4, 90);
            using var bottom = Fill(Darker(color, 0.25f));
            canvas.DrawCircle(c.X, c.Y + 3, r, bottom);
            using var paint = Vertical(new SKRect(c.X - r, c.Y - r, c.X + r, c.Y + r), Lighter(color, 0.35f), color);
            canvas.DrawPath(shape, paint);
        }
        // The gradient reaches full transparency at the disc's centre line, just below the oval's
        // lower end, so the highlight fades out without a visible edge.
        using (var gloss = Vertical(new SKRect(c.X - r, c.Y - r, c.X + r, c.Y), new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0)))
        {
            canvas.DrawOval(new SKRect(c.X - r * 0.7f, c.Y - r * 0.9f, c.X + r * 0.7f, c.Y - r * 0.05f), gloss);
        }
        Glyph(canvas, Variant(s), c, r * 0.55f);
    }

    /// <summary>
    /// Draws the named symbol around c. Offsets and stroke widths are fractions of g, so the
    /// symbols scale with the disc. Names must match exactly, including case.
    /// </summary>
    private static void Glyph(SKCanvas canvas, string glyph, SKPoint c, float g)
    {
        using var line = Stroke(SKColors.White, g * 0.26f);
        using var fill = Fill(SKColors.White);
        switch (glyph)
        {
            case "back":
                using (var path = new SKPath())
                {
                    path.MoveTo(c.X + g * 0.15f, c.Y - g * 0.7f);
                    path.LineTo(c.X - g * 0.55f, c.Y);
                    path.LineTo(c.X + g * 0.15f, c.Y + g * 0.7f);
                    // A second MoveTo starts a separate contour, so the shaft is not joined to the
                    // arrowhead's lower arm.
                    path.MoveTo(c.X - g * 0.5f, c.Y);
                    path.LineTo(c.X + g * 0.75f, c.Y);
                    canvas.DrawPath(path, line);
                }
                break;
            case "close":
                canvas.DrawLine(c.X - g * 0.55f, c.Y - g * 0.55f, c.X + g * 0.55f, c.Y + g * 0.55f, line);
                canvas.DrawLine(c.X + g * 0.55f, c.Y - g * 0.55f, c.X - g * 0.55f, c.Y + g * 0.55f, line);
                break;
            case "music_on":
            case "music_off":
                canvas.DrawOval(new SKRect(c.X - g * 0.75f, c.Y + g * 0.3f, c.X - g * 0.15f, c.Y + g * 0.75f), fill);
                canvas.DrawOval(new SKRect(c.X + g * 0.15f, c.Y + g * 0.15f, c.X + g * 0.75f, c.Y + g * 0.6f), fill);
                using (var stem = Stroke(SKColors.White, g * 0.16f))
                {
                    // Flat ends keep the stems and the beam from bulging past each other, as the
                    // round caps from Stroke would.
                    stem.StrokeCap = SKStrokeCap.Butt;
                    canvas.DrawLine(c.X - g * 0.22f, c.Y + g * 0.52f, c.X - g * 0.22f, c.Y - g * 0.6f, stem);
                    canvas.DrawLine(c.X + g * 0.68f, c.Y + g * 0.37f, c.X + g * 0.68f, c.Y - g * 0.75f, stem);
                    // The same paint is widened for the beam; the stems are already drawn and keep
                    // their width.
                    stem.StrokeWidth = g * 0.26f;
                    canvas.DrawLine(c.X - g * 0.22f, c.Y - g * 0.55f, c.X + g * 0.68f, c.Y - g * 0.7f, stem);
                }
                // The slash comes last so that it crosses over the finished notes.
                if (glyph == "music_off")
                {
                    Slash(canvas, c, g);
                }
                break;
            case "sound_on":
            case "sound_off":
                using (var speaker = new SKPath())
                {
                    speaker.MoveTo(c.X - g * 0.8f, c.Y - g * 0.28f);
                    speaker.LineTo(c.X - g * 0.45f, c.Y - g * 0.28f);
                    speaker.LineTo(c.X - g * 0.02f, c.Y - g * 0.68f);
                    speaker.LineTo(c.X - g * 0.02f, c.Y + g * 0.68f);
                    speaker.LineTo(c.X - g * 0.45f, c.Y + g * 0.28f);
                    speaker.LineTo(c.X - g * 0.8f, c.Y + g * 0.28f);
                    speaker.Close();
                    canvas.DrawPath(speaker, fill);
                }
                if (glyph == "sound_on")
                {
                    using var wave = Stroke(SKColors.White, g * 0.16f);
                    // Starting at -50 and sweeping 100 centres each wave on the right-hand
                    // direction, away from the speaker.
                    canvas.DrawArc(new SKRect(c.X - g * 0.35f, c.Y - g * 0.4f, c.X + g * 0.45f, c.Y + g * 0.4f), -50, 100, false, wave);
                    canvas.DrawArc(new SKRect(c.X - g * 0.55f, c.Y - g * 0.75f, c.X + g * 0.85f, c.Y + g * 0.75f), -50, 100, false, wave);
                }
                else
                {
                    // The muted speaker has a small cross where the waves would be, instead of the
                    // slash used for music.
                    using var cross = Stroke(SKColors.White, g * 0.17f);
                    canvas.DrawLine(c.X + g * 0.25f, c.Y - g * 0.3f, c.X + g * 0.85f, c.Y + g * 0.3f, cross);
                    canvas.DrawLine(c.X + g * 0.85f, c.Y - g * 0.3f, c.X + g * 0.25f, c.Y + g * 0.3f, cross);
                }
                break;
            case "share":
                var a = new SKPoint(c.X + g * 0.5f, c.Y - g * 0.55f);
                var b = new SKPoint(c.X - g * 0.55f, c.Y);
                var d = new SKPoint(c.X + g * 0.5f, c.Y + g * 0.55f);
                using (var link = Stroke(SKColors.White, g * 0.14f))
                {
                    canvas.DrawLine(a, b, link);
                    canvas.DrawLine(b, d, link);
                }
                // The discs are drawn after the links and cover their ends.
                foreach (var p in new[] { a, b, d })
                {
                    canvas.DrawCircle(p, g * 0.27f, fill);
                }
                break;
            case "record":
                var sheet = new SKRect(c.X - g * 0.55f, c.Y - g * 0.75f, c.X + g * 0.55f, c.Y + g * 0.75f);
                using (var thin = Stroke(SKColors.White, g * 0.14f))
                {
                    canvas.DrawRoundRect(sheet, g * 0.15f, g * 0.15f, thin);
                    // The rows lie 0.4, 0.75 and 1.1 g below the top of a sheet 1.5 g high, which
                    // leaves 0.4 g above the first and below the last.
                    for (var i = 0; i < 3; i++)
                    {
                        canvas.DrawLine(sheet.Left + g * 0.25f, sheet.Top + g * (0.4f + 0.35f * i), sheet.Right - g * 0.25f, sheet.Top + g * (0.4f + 0.35f * i), thin);
                    }
                }
                break;
            case "help":
                using (var hook = Stroke(SKColors.White, g * 0.24f))
                {
                    // Starts at the left and sweeps 230 degrees clockwise over the top, ending at
                    // the lower right, where the hook turns back towards the short stem.
                    canvas.DrawArc(new SKRect(c.X - g * 0.42f, c.Y - g * 0.8f, c.X + g * 0.42f, c.Y + g * 0.05f), 180, 230, false, hook);
                    canvas.DrawLine(c.X + g * 0.04f, c.Y + g * 0.05f, c.X, c.Y + g * 0.28f, hook);
                }
                canvas.DrawCircle(c.X, c.Y + g * 0.68f, g * 0.15f, fill);
                break;
            case "settings":
                using (var tooth = Stroke(SKColors.White, g * 0.3f))
                {
                    tooth.StrokeCap = SKStrokeCap.Butt;
                    // Eight teeth, 45 degrees apart, run from 0.45 g to 0.85 g. The ring drawn
                    // next covers 0.3 g to 0.6 g, so it hides their inner ends, leaves 0.25 g of
                    // each showing and keeps a hole in the middle.
                    for (var i = 0; i < 8; i++)
                    {
                        var angle = i * MathF.PI / 4;
                        var (sin, cos) = MathF.SinCos(angle);
                        canvas.DrawLine(c.X + cos * g * 0.45f, c.Y + sin * g * 0.45f, c.X + cos * g * 0.85f, c.Y + sin * g * 0.85f, tooth);
                    }
                }
                using (var ring = Stroke(SKColors.White, g * 0.3f))
                {
                    canvas.DrawCircle(c.X, c.Y, g * 0.45f, ring);
                }
                break;
            case "plus":
                canvas.DrawLine(c.X - g * 0.6f, c.Y, c.X + g * 0.6f, c.Y, line);
                canvas.DrawLine(c.X, c.Y - g * 0.6f, c.X, c.Y + g * 0.6f, line);
                break;
            case "video":
                // A play mark: the button it sits on starts an advert.
                using (var play = new SKPath())
                {
                    // The corners average to nearly the centre, (-0.4 - 0.4 + 0.7) / 3 = -0.03 g
                    // across, so the triangle looks balanced on the disc.
                    play.MoveTo(c.X - g * 0.4f, c.Y - g * 0.65f);
                    play.LineTo(c.X + g * 0.7f, c.Y);
                    play.LineTo(c.X - g * 0.4f, c.Y + g * 0.65f);
                    play.Close();
                    canvas.DrawPath(play, fill);
                }
                break;
            default:
                // An unknown variant stops with an error here rather than giving a blank button.
                throw new AssetBuildException($"no glyph named '{glyph}' for a round icon");
        }
    }

    private static void Slash(SKCanvas canvas, SKPoint c, float g)
    {
        // The wider red line leaves a rim of (0.34 - 0.16) / 2 = 0.09 g on each side of the white
        // one. Without it the white slash would merge with the white notes. The red is fixed and
        // does not follow the recipe's colour.
        using var under = Stroke(new SKColor(200, 60, 40), g * 0.34f);
        canvas.DrawLine(c.X - g * 0.85f, c.Y - g * 0.85f, c.X + g * 0.85f, c.Y + g * 0.85f, under);
        using var over = Stroke(SKColors.White, g * 0.16f);
        canvas.DrawLine(c.X - g * 0.85f, c.Y - g * 0.85f, c.X + g * 0.85f, c.Y + g * 0.85f, over);
    }
}
