using System.Globalization;

namespace Velquin.Engine.Rendering;

/// <summary>A colour of four bytes: red, green, blue and alpha.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public static readonly Color32 white = new(255, 255, 255, 255);
    public static readonly Color32 black = new(0, 0, 0, 255);
    public static readonly Color32 clear = new(0, 0, 0, 0);

    /// <summary>Channel-wise a + (b − a) × t, truncated to whole bytes, with t clamped to [0, 1].</summary>
    public static Color32 Lerp(Color32 from, Color32 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)(from.r + (to.r - from.r) * t),
            (byte)(from.g + (to.g - from.g) * t),
            (byte)(from.b + (to.b - from.b) * t),
            (byte)(from.a + (to.a - from.a) * t));
    }

    /// <summary>Multiplies the channels, as a tint does (255 × 255 stays 255).</summary>
    public Color32 Multiply(Color32 other) =>
        new((byte)(r * other.r / 255), (byte)(g * other.g / 255), (byte)(b * other.b / 255), (byte)(a * other.a / 255));

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> in [0, 1].</summary>
    public Color32 WithAlphaFactor(float factor) => this with { a = (byte)Math.Clamp(MathF.Round(a * factor), 0, 255) };

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color32 color)
    {
        color = default;
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public string ToHex() => string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
}
