using System.Numerics;
using System.Text.Json;
using Velquin.Engine.Bundles;

namespace Velquin.Engine.Rendering;

/// <summary>
/// Sprites packed on one texture page, looked up by name. Read from an atlas description: the page's size
/// and, per sprite, its rectangle (x, y, w, h in pixels, origin top-left) and an optional nine-slice border.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    private SpriteAtlas(string name, ITexture page, Dictionary<string, Sprite> sprites)
    {
        this.name = name;
        this.page = page;
        _sprites = sprites;
    }

    public string name { get; }

    public ITexture page { get; }

    public int spriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string spriteName) => _sprites.GetValueOrDefault(spriteName);

    /// <summary>Reads a stored atlas; its page becomes a texture through <paramref name="textures"/>.</summary>
    /// <exception cref="InvalidDataException">The description or the page cannot be read.</exception>
    public static SpriteAtlas FromAsset(AtlasAsset asset, ITextureFactory textures)
    {
        var page = textures.CreateFromPng(asset.pngBytes) ?? throw new InvalidDataException("The page of atlas " + asset.name + " is not a readable PNG");
        return Read(asset.name, asset.atlasJson, page);
    }

    /// <exception cref="InvalidDataException">The description is not an atlas.</exception>
    public static SpriteAtlas Read(string name, string atlasJson, ITexture page)
    {
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(atlasJson);
            foreach (var entry in document.RootElement.GetProperty("sprites").EnumerateObject())
            {
                var r = entry.Value;
                var rect = new RectF(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("w").GetInt32(), r.GetProperty("h").GetInt32());
                var border = Vector4.Zero;
                if (r.TryGetProperty("border", out var b))
                {
                    border = new Vector4(b.GetProperty("left").GetInt32(), b.GetProperty("bottom").GetInt32(), b.GetProperty("right").GetInt32(), b.GetProperty("top").GetInt32());
                }
                sprites[entry.Name] = new Sprite(entry.Name, page, rect, border, name);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("The atlas " + name + " cannot be read: " + e.Message, e);
        }
        return new SpriteAtlas(name, page, sprites);
    }
}
