/*
 * Turns a sprite recipe into a bitmap. Paint looks up the part of the painter name before the
 * colon in a fixed table and runs that painter on a transparent canvas; the part after the colon
 * is available through Variant. Knows tests the same table, so call it before Paint, which throws
 * for an unknown name. The painters here draw panels, buttons, ribbons and glows, and they share
 * no changing state, so each sprite depends only on its recipe.
 */
using SkiaSharp;
using static Velquin.AssetBuilder.Atlases.Ink;

namespace Velquin.AssetBuilder.Atlases;

/// <summary>Draws one sprite of a recipe: the game's warm casual look, in code, anti-aliased.</summary>
internal static partial class SpritePainter
{
    private delegate void Painter(SKCanvas canvas, SpriteRecipe sprite);

    /// <summary>
    /// Names match by exact case. Coin and RedPacket take geometry instead of a recipe, so lambdas
    /// fit them to the sprite's size with a margin for their shadows. A new painter is reachable
    /// once it has an entry here.
    /// </summary>
    private static readonly Dictionary<string, Painter> s_painters = new(StringComparer.Ordinal)
    {
        ["panel"] = Panel,
        ["inset"] = Inset,
        ["button"] = Button,
        ["toast"] = Toast,
        ["solid"] = Solid,
        ["ribbon"] = Ribbon,
        ["glow"] = Glow,
        ["coin"] = (c, s) => Coin(c, s.Width / 2f, s.Height / 2f, Math.Min(s.Width, s.Height) / 2f - 4),
        ["coin_stack"] = CoinStack,
        ["red_packet"] = (c, s) => RedPacket(c, new SKRect(6, 4, s.Width - 6, s.Height - 10)),
        ["cell_empty"] = CellEmpty,
        ["cell_filled"] = CellFilled,
        ["bar_bg"] = BarBackground,
        ["bar_fill"] = BarFill,
        ["icon"] = RoundIcon,
        ["tick_box"] = TickBox,
        ["spinner"] = Spinner,
        ["wheel"] = Wheel,
        ["wheel_pointer"] = WheelPointer,
        ["item_frame"] = ItemFrame,
        ["pot"] = Pot,
        ["outline"] = Outline,
    };

    /// <summary>
    /// Ignores the variant, so "icon:anything" passes here even if painting it then fails on the
    /// glyph name.
    /// </summary>
    public static bool Knows(string painter) => s_painters.ContainsKey(painter.Split(':')[0]);

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; the canvas is released here.
    /// </summary>
    public static SKBitmap Paint(SpriteRecipe sprite)
    {
        var bitmap = new SKBitmap(new SKImageInfo(sprite.Width, sprite.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Painters leave margins and gaps unpainted, so the pixels have to start out fully
        // transparent.
        bitmap.Erase(SKColors.Transparent);
        using var canvas = new SKCanvas(bitmap);
        s_painters[sprite.Painter.Split(':')[0]](canvas, sprite);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>The part after "painter:" picks a glyph or variant ("icon:back").</summary>
    private static string Variant(SpriteRecipe sprite) =>
        sprite.Painter.Contains(':') ? sprite.Painter[(sprite.Painter.IndexOf(':') + 1)..] : "";

    private static void Panel(SKCanvas canvas, SpriteRecipe s)
    {
        // The larger bottom margin holds the shadow, which is moved 6 pixels down and blurred.
        var body = new SKRect(12, 8, s.Width - 12, s.Height - 18);
        // Low panels get smaller corners: a body 60 tall uses 20, and from 108 up the radius stays
        // at 36. The inner shapes subtract 4 and 7 from it to keep their corners parallel, which
        // needs a body taller than 21.
        var radius = Math.Min(36f, body.Height / 3);
        var color = Color(s.Color, "#FFF6E6");
        var edge = Color(s.Accent, "#E9B774");
        using var shape = RoundRect(body, radius);
        Shadow(canvas, shape, 7, 6, 90);
        using (var rim = Fill(edge))
        {
            canvas.DrawPath(shape, rim);
        }
        // Insets of 4 at the top and 7 at the bottom let more of the rim show below, like a thick
        // lower edge.
        var face = new SKRect(body.Left + 4, body.Top + 4, body.Right - 4, body.Bottom - 7);
        using var faceShape = RoundRect(face, radius - 4);
        using (var paint = Vertical(face, Lighter(color, 0.4f), color))
        {
            canvas.DrawPath(faceShape, paint);
        }
        using (var gloss = Stroke(new SKColor(255, 255, 255, 150), 2.5f))
        {
            var top = new SKRect(face.Left + 3, face.Top + 3, face.Right - 3, face.Bottom - 3);
            canvas.DrawRoundRect(top, radius - 7, radius - 7, gloss);
        }
    }

    /// <summary>A bright rounded ring, empty inside: marks a choice without covering it.</summary>
    private static void Outline(SKCanvas canvas, SpriteRecipe s)
    {
        var color = Color(s.Color, "#FF8A1E");
        // The inset is half the halo's width of 10, so the halo just reaches the sprite's edge
        // without being cut. A wider halo needs a larger inset.
        var body = new SKRect(5, 5, s.Width - 5, s.Height - 5);
        using (var halo = Stroke(color.WithAlpha(90), 10))
        {
            canvas.DrawRoundRect(body, 24, 24, halo);
        }
        using var ring = Stroke(color, 5);
        canvas.DrawRoundRect(body, 24, 24, ring);
    }

    private static void Inset(SKCanvas canvas, SpriteRecipe s)
    {
        var body = new SKRect(3, 3, s.Width - 3, s.Height - 3);
        var radius = Math.Min(22f, body.Height / 3);
        using var shape = RoundRect(body, radius);
        using (var paint = Fill(Color(s.Color, "#F7E2BD")))
        {
            canvas.DrawPath(shape, paint);
        }
        InnerShadow(canvas, shape, 4, 3, 90);
        using var edge = Stroke(new SKColor(255, 255, 255, 170), 2);
        canvas.Save();
        // The translate comes before the clip, so shape and clip both move down 1.5 pixels.
        // Excluding the inside leaves the outer half of the stroke, a thin light line that at the
        // bottom falls below the recess like a lit lip.
        canvas.Translate(0, 1.5f);
        canvas.ClipPath(shape, SKClipOperation.Difference, true);
        canvas.DrawRoundRect(body, radius, radius, edge);
        canvas.Restore();
    }

    private static void Button(SKCanvas canvas, SpriteRecipe s)
    {
        var color = Color(s.Color, "#FFC83D");
        var dark = Color(s.Accent, "#D98A12");
        // The bottom margin of 14 holds the darker base, which is the body moved 7 pixels down and
        // so ends 7 above the sprite's edge.
        var body = new SKRect(8, 6, s.Width - 8, s.Height - 14);
        var radius = body.Height / 2.4f;
        using var bodyShape = RoundRect(body, radius);
        Shadow(canvas, bodyShape, 5, 8, 80);
        var baseRect = new SKRect(body.Left, body.Top + 7, body.Right, body.Bottom + 7);
        using (var paint = Fill(dark))
        {
            canvas.DrawRoundRect(baseRect, radius, radius, paint);
        }
        using (var paint = Vertical(body, Lighter(color, 0.35f), color))
        {
            canvas.DrawPath(bodyShape, paint);
        }
        using (var outline = Stroke(Darker(dark, 0.15f), 2))
        {
            // The line surrounds face and base together: its bottom lies at 6 and half its width
            // of 2 brings the outer side to 7, level with the base.
            canvas.DrawRoundRect(new SKRect(body.Left + 1, body.Top + 1, body.Right - 1, body.Bottom + 6), radius, radius, outline);
        }
        // Covers the upper half only and is pulled in by half the corner radius, so the highlight
        // stays off the rounded corners.
        var gloss = new SKRect(body.Left + radius * 0.5f, body.Top + 5, body.Right - radius * 0.5f, body.MidY - 2);
        using (var paint = Vertical(gloss, new SKColor(255, 255, 255, 170), new SKColor(255, 255, 255, 20)))
        {
            canvas.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, paint);
        }
    }

    private static void Toast(SKCanvas canvas, SpriteRecipe s)
    {
        var body = new SKRect(4, 4, s.Width - 4, s.Height - 4);
        using var paint = Fill(Color(s.Color, "#C8352417"));
        canvas.DrawRoundRect(body, body.Height / 2.5f, body.Height / 2.5f, paint);
    }

    private static void Solid(SKCanvas canvas, SpriteRecipe s)
    {
        // Without anti-aliasing or a margin, the colour reaches every edge of the sprite at full
        // strength.
        using var paint = new SKPaint { Color = Color(s.Color, "#FFFFFF"), Style = SKPaintStyle.Fill };
        canvas.DrawRect(0, 0, s.Width, s.Height, paint);
    }

    private static void Ribbon(SKCanvas canvas, SpriteRecipe s)
    {
        var color = Color(s.Color, "#F0513E");
        var dark = Color(s.Accent, "#B8301F");
        float w = s.Width, h = s.Height, tail = h * 0.9f;
        // The band starts at 0.55 of a tail while the ends run to a full tail, so the overlap
        // hides their inner edges. At height 100 the band starts at 49.5 and the ends stop at 90.
        // The sprite must be wider than about its height, or the band has no width left.
        var front = new SKRect(tail * 0.55f, 4, w - tail * 0.55f, h - 22);
        // Swallow-tailed ends behind the band, a little lower, notched on the outer side.
        using (var ends = new SKPath())
        {
            float top = front.Top + 16, bottom = h - 6, notch = tail * 0.3f;
            ends.MoveTo(2, top);
            ends.LineTo(tail, top);
            ends.LineTo(tail, bottom);
            ends.LineTo(2, bottom);
            ends.LineTo(2 + notch, (top + bottom) / 2);
            ends.Close();
            ends.MoveTo(w - 2, top);
            ends.LineTo(w - tail, top);
            ends.LineTo(w - tail, bottom);
            ends.LineTo(w - 2, bottom);
            ends.LineTo(w - 2 - notch, (top + bottom) / 2);
            ends.Close();
            Shadow(canvas, ends, 3, 3, 60);
            using var paint = Vertical(new SKRect(0, top, w, bottom), Lighter(dark, 0.15f), dark);
            canvas.DrawPath(ends, paint);
        }
        using var frontShape = RoundRect(front, 12);
        // Drawn after the ends, so the band's shadow falls on them and sets them back.
        Shadow(canvas, frontShape, 4, 4, 80);
        using (var paint = Vertical(front, Lighter(color, 0.3f), color))
        {
            canvas.DrawPath(frontShape, paint);
        }
        using var line = Stroke(new SKColor(255, 224, 150, 210), 2.5f);
        canvas.DrawRoundRect(new SKRect(front.Left + 7, front.Top + 7, front.Right - 7, front.Bottom - 7), 7, 7, line);
    }

    private static void Glow(SKCanvas canvas, SpriteRecipe s)
    {
        var centre = new SKPoint(s.Width / 2f, s.Height / 2f);
        var radius = Math.Min(s.Width, s.Height) / 2f;
        var color = Color(s.Color, "#FFE89A");
        using (var rays = new SKPath())
        {
            const int count = 16;
            for (var i = 0; i < count; i++)
            {
                // Rays are 22.5 degrees apart and 10 wide, which leaves gaps of 12.5.
                var a = i * 360f / count;
                rays.MoveTo(centre);
                rays.LineTo(OnCircle(centre, radius, a - 5));
                rays.LineTo(OnCircle(centre, radius, a + 5));
                rays.Close();
            }
            // Fading to the same colour at alpha 0 keeps the hue up to the tips. WithAlpha
            // replaces any alpha the recipe's colour had.
            using var paint = Radial(centre, radius, color.WithAlpha(220), color.WithAlpha(0));
            canvas.DrawPath(rays, paint);
        }
        using var core = Radial(centre, radius * 0.6f, SKColors.White.WithAlpha(230), color.WithAlpha(0));
        canvas.DrawCircle(centre, radius * 0.6f, core);
    }
}
