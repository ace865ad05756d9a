/*
 * Paints the prize wheel and, as a separate sprite, the pointer that turns over it. The sector
 * table fixes where each prize lies, in the same angles that OnCircle takes, and Wheel reads it
 * twice: first for the coloured sectors, then for the prize pictures on top. Both painters centre
 * their drawing on the sprite, so the two line up when their centres coincide. The colours are
 * fixed and the recipe supplies just the size.
 */
using SkiaSharp;
using static Velquin.AssetBuilder.Atlases.Ink;

namespace Velquin.AssetBuilder.Atlases;

// The lucky turntable: the wheel and its pointer.
internal static partial class SpritePainter
{
    private enum Prize { Small, Middle, Large }

    // Sectors in degrees counter-clockwise from straight up, where the pointer rests; the outer ring of each is left
    // for the prize text the game writes there. The turntable stops the pointer
    // at 100-200 for small prizes, 38-95 for middle ones and 270-390 for large ones, so each band lies inside its sectors.
    private static readonly (float From, float To, Prize Prize)[] s_sectors =
    [
        (34f, 97.5f, Prize.Middle),
        (97.5f, 143.33f, Prize.Small),
        (143.33f, 189.17f, Prize.Small),
        (189.17f, 235f, Prize.Small),
        (235f, 288f, Prize.Large),
        (288f, 341f, Prize.Large),
        (341f, 394f, Prize.Large),
    ];

    private static void Wheel(SKCanvas canvas, SpriteRecipe s)
    {
        var size = Math.Min(s.Width, s.Height);
        var c = new SKPoint(s.Width / 2f, s.Height / 2f);
        // The 10 pixels left around the rim give the blurred shadow some room.
        var outer = size / 2f - 10;
        using (var shape = Circle(c.X, c.Y, outer))
        {
            Shadow(canvas, shape, 8, 8, 100);
        }
        using (var rim = Radial(c, outer, SKColor.Parse("#FF6B4A"), SKColor.Parse("#C8281E")))
        {
            canvas.DrawCircle(c, outer, rim);
        }
        var face = outer * 0.86f;
        // Two shades alternate by sector index so that neighbours with the same prize stay
        // distinct. The single middle sector has the same shade twice, so its index does not
        // matter.
        var fills = new Dictionary<Prize, SKColor[]>
        {
            [Prize.Small] = [SKColor.Parse("#FFF3C4"), SKColor.Parse("#FFE08A")],
            [Prize.Middle] = [SKColor.Parse("#FFB45A"), SKColor.Parse("#FFB45A")],
            [Prize.Large] = [SKColor.Parse("#FF8A7A"), SKColor.Parse("#FFD0C2")],
        };
        var oval = new SKRect(c.X - face, c.Y - face, c.X + face, c.Y + face);
        for (var i = 0; i < s_sectors.Length; i++)
        {
            var (from, to, prize) = s_sectors[i];
            using var path = new SKPath();
            path.MoveTo(c);
            // Drawing angles run clockwise from three o'clock; ours run counter-clockwise from twelve.
            path.ArcTo(oval, -90 - to, to - from, false);
            path.Close();
            using var paint = Radial(c, face, SKColors.White, fills[prize][i % 2]);
            canvas.DrawPath(path, paint);
            using var divider = Stroke(SKColor.Parse("#E8A23A"), 4);
            // Drawing just the near edge is enough, since the far edge is the next sector's near
            // edge.
            canvas.DrawLine(c, OnCircle(c, face, from), divider);
        }
        // A second pass, so that no later sector can paint over a prize picture.
        foreach (var (from, to, prize) in s_sectors)
        {
            var mid = (from + to) / 2;
            var at = OnCircle(c, face * 0.5f, mid);
            canvas.Save();
            canvas.Translate(at.X, at.Y);
            // After the turn, local up points away from the wheel's centre, so the pictures stand
            // upright towards the rim and their shadows fall inward.
            canvas.RotateDegrees(-mid);
            // Pictures are centred at 0.5 of the face radius and reach at most about 1.05 units
            // outward, to roughly 0.68, which leaves the outer ring clear for text.
            var unit = face * 0.17f;
            switch (prize)
            {
                case Prize.Small:
                    Coin(canvas, 0, 0, unit * 0.7f);
                    break;
                case Prize.Middle:
                    Coin(canvas, -unit * 0.45f, unit * 0.2f, unit * 0.6f);
                    Coin(canvas, unit * 0.45f, unit * 0.2f, unit * 0.6f);
                    Coin(canvas, 0, -unit * 0.45f, unit * 0.6f);
                    break;
                case Prize.Large:
                    RedPacket(canvas, new SKRect(-unit * 0.75f, -unit, unit * 0.75f, unit));
                    break;
            }
            canvas.Restore();
        }
        using (var ring = Stroke(SKColor.Parse("#FFD45A"), 6))
        {
            canvas.DrawCircle(c, face, ring);
        }
        // Must stay even, or two lit bulbs would meet where the circle closes.
        const int bulbs = 24;
        for (var i = 0; i < bulbs; i++)
        {
            var p = OnCircle(c, (outer + face) / 2 + 1, i * 360f / bulbs);
            var lit = i % 2 == 0;
            // The gradient radius of 11 is larger than the bulb, so its edge never quite reaches
            // the outer colour. Bulb sizes are in pixels and do not scale with the wheel.
            using var glow = Radial(p, 11, lit ? SKColors.White : SKColor.Parse("#FFF2B0"), lit ? SKColor.Parse("#FFD43A") : SKColor.Parse("#F2A81E"));
            canvas.DrawCircle(p, lit ? 8 : 6.5f, glow);
        }
    }

    /// <summary>
    /// The pointer turns about the sprite's centre, which sits on the wheel's centre: a gold hub with an arrow
    /// pointing straight up at rest.
    /// </summary>
    private static void WheelPointer(SKCanvas canvas, SpriteRecipe s)
    {
        var c = new SKPoint(s.Width / 2f, s.Height / 2f);
        var hub = Math.Min(s.Width, s.Height) * 0.16f;
        using var arrow = new SKPath();
        arrow.MoveTo(c.X, 6);
        // The arrow's base corners lie about 0.78 hub radii from the centre, so the hub drawn
        // later hides them and the arrow seems to grow out of it.
        arrow.LineTo(c.X + hub * 0.72f, c.Y - hub * 0.3f);
        arrow.LineTo(c.X - hub * 0.72f, c.Y - hub * 0.3f);
        arrow.Close();
        Shadow(canvas, arrow, 4, 4, 100);
        // The hub's shadow is drawn before the arrow's fill, so it does not darken the arrow.
        using (var shape = Circle(c.X, c.Y, hub))
        {
            Shadow(canvas, shape, 5, 5, 110);
        }
        using (var paint = Vertical(new SKRect(c.X - hub, 6, c.X + hub, c.Y), SKColor.Parse("#FF7A5A"), SKColor.Parse("#D8281C")))
        {
            canvas.DrawPath(arrow, paint);
        }
        using (var edge = Stroke(SKColor.Parse("#FFE08A"), 3))
        {
            canvas.DrawPath(arrow, edge);
        }
        using (var rim = Vertical(new SKRect(c.X - hub, c.Y - hub, c.X + hub, c.Y + hub), SKColor.Parse("#FFF1A8"), SKColor.Parse("#D98912")))
        {
            canvas.DrawCircle(c, hub, rim);
        }
        using (var face = Radial(new SKPoint(c.X - hub * 0.3f, c.Y - hub * 0.3f), hub * 1.2f, SKColor.Parse("#FF8A6A"), SKColor.Parse("#E0362A")))
        {
            canvas.DrawCircle(c, hub * 0.82f, face);
        }
        using var shine = Stroke(new SKColor(255, 255, 255, 170), hub * 0.1f);
        canvas.DrawArc(new SKRect(c.X - hub * 0.6f, c.Y - hub * 0.6f, c.X + hub * 0.6f, c.Y + hub * 0.6f), 200, 60, false, shine);
    }
}
