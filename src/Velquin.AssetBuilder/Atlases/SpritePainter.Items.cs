/*
 * Paints coins, a coin stack, a red packet, a savings pot and item frames by layering gradients
 * from back to front. Coin and RedPacket take a position and size instead of a recipe, so they
 * serve as whole sprites and also as parts of larger ones: Pot draws a coin above its slot, and
 * the wheel uses both as prize pictures. Three shared gold shades keep the metal parts alike.
 * Apart from ItemFrame, these painters use fixed colours and ignore the recipe's Color and Accent.
 */
using SkiaSharp;
using static Velquin.AssetBuilder.Atlases.Ink;

namespace Velquin.AssetBuilder.Atlases;

// Coins, red packets, the savings pot and item frames.
internal static partial class SpritePainter
{
    /// <summary>
    /// Changing one of these three shades alters the coins, the stack, the packet's seal and the
    /// pot together.
    /// </summary>
    private static readonly SKColor s_gold = SKColor.Parse("#FFC93A");
    private static readonly SKColor s_goldDark = SKColor.Parse("#D98912");
    private static readonly SKColor s_goldLight = SKColor.Parse("#FFF1A8");

    /// <summary>A round gold coin with the square hole of a traditional Chinese coin.</summary>
    private static void Coin(SKCanvas canvas, float x, float y, float r)
    {
        // Layers shrink inward: rim at the full radius, face at 0.84, engraved ring at 0.66, hole
        // with half side 0.24. Each covers the middle of the one before, so the order must stay.
        // The shadow is offset along the canvas's own axes and therefore turns with a rotated
        // canvas.
        using (var shape = Circle(x, y, r))
        {
            Shadow(canvas, shape, r * 0.06f, r * 0.08f, 90);
        }
        using (var rim = Vertical(new SKRect(x - r, y - r, x + r, y + r), s_goldLight, s_goldDark))
        {
            canvas.DrawCircle(x, y, r, rim);
        }
        using (var face = Radial(new SKPoint(x - r * 0.3f, y - r * 0.35f), r * 1.2f, s_goldLight, s_gold))
        {
            canvas.DrawCircle(x, y, r * 0.84f, face);
        }
        // The minimum width keeps the ring visible on small coins: at r = 20 the scaled width
        // would be 1, so 1.5 is used.
        using (var ring = Stroke(s_goldDark.WithAlpha(200), Math.Max(1.5f, r * 0.05f)))
        {
            canvas.DrawCircle(x, y, r * 0.66f, ring);
        }
        var h = r * 0.24f;
        var hole = new SKRect(x - h, y - h, x + h, y + h);
        using (var bevel = Fill(Lighter(s_goldLight, 0.3f)))
        {
            canvas.DrawRoundRect(new SKRect(hole.Left - 2, hole.Top - 2, hole.Right + 2, hole.Bottom + 2), 3, 3, bevel);
        }
        // Dark at the top and lighter below, the reverse of the rim, which makes the hole look
        // sunken.
        using (var inside = Vertical(hole, Darker(s_goldDark, 0.45f), s_goldDark))
        {
            canvas.DrawRoundRect(hole, 2, 2, inside);
        }
        using var shine = Stroke(new SKColor(255, 255, 255, 190), Math.Max(2f, r * 0.09f));
        canvas.DrawArc(new SKRect(x - r * 0.72f, y - r * 0.72f, x + r * 0.72f, y + r * 0.72f), 200, 50, false, shine);
    }

    private static void CoinStack(SKCanvas canvas, SpriteRecipe s)
    {
        float w = s.Width, h = s.Height;
        var rx = w * 0.36f;
        var ry = rx * 0.42f;
        var thick = ry * 0.55f;
        var cx = w / 2f;
        for (var i = 0; i < 4; i++)
        {
            // Coin 0 is the bottom one and its wall ends 6 pixels above the sprite's edge. The
            // step of 1.15 thicknesses leaves a sliver of the lower face showing. Four coins need
            // a height of about 0.67 w + 6, so 73 at width 100; a flatter sprite cuts off the top
            // one.
            var cy = h - ry - thick - 6 - i * thick * 1.15f;
            // Even coins shift left and odd ones right by 3 percent of the width, so the pile
            // looks hand-stacked.
            var dx = (i % 2 == 0 ? -1 : 1) * w * 0.03f;
            var top = new SKRect(cx + dx - rx, cy - ry, cx + dx + rx, cy + ry);
            var side = new SKRect(top.Left, top.Top + thick, top.Right, top.Bottom + thick);
            using (var shape = new SKPath())
            {
                shape.AddOval(side);
                // Just the bottom coin casts a shadow; one from a higher coin would darken the
                // faces below it.
                if (i == 0)
                {
                    Shadow(canvas, shape, 4, 3, 90);
                }
                using var paint = Fill(s_goldDark);
                canvas.DrawPath(shape, paint);
                // The rectangle joins the widest lines of the two ovals. With the lower oval it
                // forms the coin's side wall, and the top face then covers the upper part.
                canvas.DrawRect(new SKRect(top.Left, top.MidY, top.Right, side.MidY), paint);
            }
            using (var face = Radial(new SKPoint(top.MidX - rx * 0.3f, top.MidY - ry * 0.4f), rx * 1.3f, s_goldLight, s_gold))
            {
                canvas.DrawOval(top, face);
            }
            using (var ring = Stroke(s_goldDark.WithAlpha(190), 2))
            {
                canvas.DrawOval(new SKRect(top.Left + rx * 0.25f, top.Top + ry * 0.25f, top.Right - rx * 0.25f, top.Bottom - ry * 0.25f), ring);
            }
        }
    }

    /// <summary>A red packet (hongbao): red envelope, darker flap, gold seal.</summary>
    private static void RedPacket(SKCanvas canvas, SKRect r)
    {
        // Measures derive from r, so the packet scales to any rectangle and works around the
        // origin of a moved or rotated canvas.
        var radius = r.Width * 0.12f;
        using var body = RoundRect(r, radius);
        Shadow(canvas, body, r.Width * 0.05f, r.Width * 0.05f, 100);
        using (var paint = Vertical(r, SKColor.Parse("#FF5A4A"), SKColor.Parse("#D42A22")))
        {
            canvas.DrawPath(body, paint);
        }
        var flapBottom = r.Top + r.Height * 0.42f;
        using (var flap = new SKPath())
        {
            flap.MoveTo(r.Left, r.Top + radius);
            flap.QuadTo(r.Left, r.Top, r.Left + radius, r.Top);
            flap.LineTo(r.Right - radius, r.Top);
            flap.QuadTo(r.Right, r.Top, r.Right, r.Top + radius);
            flap.LineTo(r.Right, flapBottom - r.Height * 0.08f);
            // The curve starts and ends at 0.34 of the height with its control point at 0.54, so
            // its lowest point is half way between, at 0.44. The seal is centred on that same
            // height; move both together.
            flap.QuadTo(r.MidX, flapBottom + r.Height * 0.12f, r.Left, flapBottom - r.Height * 0.08f);
            flap.Close();
            Shadow(canvas, flap, 2.5f, 2.5f, 90);
            // The gradient spans the whole packet, not just the flap, so the flap shows the
            // brighter upper part of it.
            using var paint = Vertical(r, SKColor.Parse("#E83A30"), SKColor.Parse("#B81E1A"));
            canvas.DrawPath(flap, paint);
        }
        var sealR = r.Width * 0.17f;
        var sealY = flapBottom + r.Height * 0.02f;
        using (var seal = Radial(new SKPoint(r.MidX - sealR * 0.3f, sealY - sealR * 0.3f), sealR * 1.4f, s_goldLight, s_gold))
        {
            canvas.DrawCircle(r.MidX, sealY, sealR, seal);
        }
        using (var ring = Stroke(s_goldDark, Math.Max(1.5f, sealR * 0.12f)))
        {
            canvas.DrawCircle(r.MidX, sealY, sealR * 0.72f, ring);
        }
        var h = sealR * 0.28f;
        using (var hole = Fill(s_goldDark))
        {
            canvas.DrawRect(new SKRect(r.MidX - h, sealY - h, r.MidX + h, sealY + h), hole);
        }
        using var shine = Stroke(new SKColor(255, 255, 255, 80), Math.Max(1.5f, r.Width * 0.03f));
        canvas.DrawLine(r.Left + radius, r.Bottom - r.Height * 0.12f, r.Right - radius * 1.4f, r.Bottom - r.Height * 0.12f, shine);
    }

    /// <summary>A round golden savings pot with a coin slot and a coin going in.</summary>
    private static void Pot(SKCanvas canvas, SpriteRecipe s)
    {
        float w = s.Width, h = s.Height;
        var body = new SKRect(w * 0.12f, h * 0.3f, w * 0.88f, h * 0.94f);
        using (var shape = new SKPath())
        {
            shape.AddOval(body);
            Shadow(canvas, shape, 4, 4, 90);
            // The belly is shaded red; gold appears on the neck, the band and the coin.
            using var paint = Radial(new SKPoint(body.MidX - body.Width * 0.2f, body.MidY - body.Height * 0.25f), body.Width * 0.8f,
                SKColor.Parse("#FF9A8A"), SKColor.Parse("#E2453C"));
            canvas.DrawPath(shape, paint);
        }
        var neck = new SKRect(w * 0.3f, h * 0.24f, w * 0.7f, h * 0.36f);
        using (var paint = Vertical(neck, SKColor.Parse("#FFD9A0"), s_goldDark))
        {
            canvas.DrawRoundRect(neck, 6, 6, paint);
        }
        using (var slot = Fill(Darker(SKColor.Parse("#E2453C"), 0.5f)))
        {
            canvas.DrawRoundRect(new SKRect(w * 0.38f, h * 0.27f, w * 0.62f, h * 0.32f), 3, 3, slot);
        }
        // Centre 0.15 h plus radius 0.12 h puts the coin's lower edge at 0.27 h, exactly the top
        // of the slot, so it seems about to drop in.
        Coin(canvas, w * 0.5f, h * 0.15f, h * 0.12f);
        using var band = Stroke(s_gold, h * 0.05f);
        // From 20 degrees, 140 clockwise passes through the bottom, so the band curves around the
        // lower belly.
        canvas.DrawArc(new SKRect(body.Left + 6, body.Top + 10, body.Right - 6, body.Bottom - 6), 20, 140, false, band);
        using var shine = Stroke(new SKColor(255, 255, 255, 150), h * 0.04f);
        canvas.DrawArc(new SKRect(body.Left + 10, body.Top + 8, body.Right - 10, body.Bottom - 10), 200, 45, false, shine);
    }

    /// <summary>A framed tile whose frame shows an item's quality colour.</summary>
    private static void ItemFrame(SKCanvas canvas, SpriteRecipe s)
    {
        var color = Color(s.Color, "#FFC549");
        var body = new SKRect(5, 4, s.Width - 5, s.Height - 8);
        using var shape = RoundRect(body, 16);
        Shadow(canvas, shape, 3, 3, 80);
        using (var paint = Vertical(body, Lighter(color, 0.45f), color))
        {
            canvas.DrawPath(shape, paint);
        }
        // An inset of 7 leaves the quality colour visible as a frame of that width; the cream
        // centre is the same for all qualities.
        var inner = new SKRect(body.Left + 7, body.Top + 7, body.Right - 7, body.Bottom - 7);
        using (var paint = Vertical(inner, SKColor.Parse("#FFFBF2"), SKColor.Parse("#F7E6C6")))
        {
            canvas.DrawRoundRect(inner, 11, 11, paint);
        }
        using var gloss = Stroke(new SKColor(255, 255, 255, 160), 2);
        canvas.DrawRoundRect(new SKRect(body.Left + 2, body.Top + 2, body.Right - 2, body.Bottom - 2), 14, 14, gloss);
    }
}
