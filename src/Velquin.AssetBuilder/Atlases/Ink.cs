/*
 * Builds the colours, paints and paths that the sprite painters draw with, and draws blurred
 * shadows straight onto a canvas. The paint and path helpers return a new object on each call,
 * which the caller must dispose. The two shadow methods dispose their own paint and restore the
 * canvas state before returning, so their shift and clip do not leak into later drawing.
 */
using SkiaSharp;

namespace Velquin.AssetBuilder.Atlases;

/// <summary>Small drawing helpers shared by the sprite painters: colours, gradients, soft shadows.</summary>
internal static class Ink
{
    /// <summary>
    /// Only null selects the fallback; text that is not a hex colour makes Parse throw.
    /// </summary>
    public static SKColor Color(string? hex, string fallback) => SKColor.Parse(hex ?? fallback);

    public static SKColor Lighter(SKColor c, float amount) => Mix(c, SKColors.White, amount);

    public static SKColor Darker(SKColor c, float amount) => Mix(c, new SKColor(40, 20, 0), amount);

    /// <summary>
    /// A t of 0 gives a and 1 gives b; keep t in that range so the channels fit a byte. The casts
    /// drop the fraction: 100 towards 255 at 0.5 gives 177. Alpha is mixed too, so Lighter and
    /// Darker also make a translucent colour more opaque.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom),
            [top, bottom], null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], null, SKShaderTileMode.Clamp),
    };

    /// <summary>A blurred, offset copy of a shape in translucent brown, drawn under it.</summary>
    public static void Shadow(SKCanvas canvas, SKPath shape, float sigma, float dy, byte alpha)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = new SKColor(60, 30, 0, alpha),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
        };
        canvas.Save();
        canvas.Translate(0, dy);
        canvas.DrawPath(shape, paint);
        canvas.Restore();
    }

    /// <summary>Darkens the inside top of a shape, as if it were pressed into the surface.</summary>
    public static void InnerShadow(SKCanvas canvas, SKPath shape, float sigma, float dy, byte alpha)
    {
        canvas.Save();
        // The clip is set before the shift, so it stays on the shape while the blurred stroke
        // moves down by dy. Clipping after Translate would move both together, and the top would
        // no longer be darker than the bottom.
        canvas.ClipPath(shape, SKClipOperation.Intersect, true);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = new SKColor(70, 35, 0, alpha),
            Style = SKPaintStyle.Stroke,
            StrokeWidth = sigma * 3,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
        };
        canvas.Translate(0, dy);
        canvas.DrawPath(shape, paint);
        canvas.Restore();
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRoundRect(r, radius, radius));
        return path;
    }

    public static SKPath Circle(float x, float y, float radius)
    {
        var path = new SKPath();
        path.AddCircle(x, y, radius);
        return path;
    }

    /// <summary>The point at <paramref name="degrees"/> counter-clockwise from straight up, as the wheel's pointer turns.</summary>
    public static SKPoint OnCircle(SKPoint centre, float radius, float degrees)
    {
        // Y grows downwards, so both offsets are subtracted: 0 gives the point above the centre,
        // 90 the point to its left, and negative degrees run clockwise.
        var a = degrees * MathF.PI / 180f;
        return new SKPoint(centre.X - radius * MathF.Sin(a), centre.Y - radius * MathF.Cos(a));
    }
}
