using System.Text.Json.Serialization;

namespace Velquin.AssetBuilder.Atlases;

/// <summary>One sprite of an atlas recipe: which painter draws it, at what size, with which colours and 9-slice border.</summary>
internal sealed class SpriteRecipe
{
    [JsonPropertyName("name")] public string Name { get; init; } = "";
    [JsonPropertyName("painter")] public string Painter { get; init; } = "";
    [JsonPropertyName("width")] public int Width { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    /// <summary>9-slice border in pixels: left, top, right, bottom; absent for sprites that are not sliced.</summary>
    [JsonPropertyName("border")] public int[]? Border { get; init; }
    [JsonPropertyName("color")] public string? Color { get; init; }
    [JsonPropertyName("accent")] public string? Accent { get; init; }
}

/// <summary>The source of an atlas: the sprites to draw and pack into one texture.</summary>
internal sealed class AtlasRecipe
{
    [JsonPropertyName("sprites")] public List<SpriteRecipe> Sprites { get; init; } = [];
}
