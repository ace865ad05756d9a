using System.Text.Json.Serialization;

namespace Velquin.AssetBuilder.Atlases;

/// <summary>The .atlas entry: the texture's size and, per sprite name, its rectangle (pixels, origin top left) and border.</summary>
internal sealed class AtlasDescription
{
    [JsonPropertyName("texture")] public string Texture { get; init; } = "";
    [JsonPropertyName("width")] public int Width { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    [JsonPropertyName("sprites")] public SortedDictionary<string, SpriteRect> Sprites { get; init; } = new(StringComparer.Ordinal);
}

internal sealed class SpriteRect
{
    [JsonPropertyName("x")] public int X { get; init; }
    [JsonPropertyName("y")] public int Y { get; init; }
    [JsonPropertyName("w")] public int W { get; init; }
    [JsonPropertyName("h")] public int H { get; init; }
    [JsonPropertyName("border")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public SpriteBorder? Border { get; init; }
}

/// <summary>9-slice border of a sprite in pixels: the edges that keep their size when the sprite is stretched.</summary>
internal sealed class SpriteBorder
{
    [JsonPropertyName("left")] public int Left { get; init; }
    [JsonPropertyName("top")] public int Top { get; init; }
    [JsonPropertyName("right")] public int Right { get; init; }
    [JsonPropertyName("bottom")] public int Bottom { get; init; }
}
