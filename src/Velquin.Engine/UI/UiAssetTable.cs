/*
 * Keeps assets in dictionaries that the chainable Add methods fill and the Get methods read,
 * returning null for an unregistered name. Adding under an existing key replaces the earlier
 * asset.
 */
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>Sprites, textures and fonts registered by name in code: for built-in screens and tests.</summary>
public sealed class UiAssetTable : IUiAssets
{
    /// <summary>
    /// Keyed by atlas and sprite name together, so two atlases can each hold a sprite of the same
    /// name.
    /// </summary>
    private readonly Dictionary<(string atlas, string sprite), Sprite> _sprites = new();
    private readonly Dictionary<string, ITexture> _textures = new();
    private readonly Dictionary<string, IFont> _fonts = new();

    public UiAssetTable AddSprite(Sprite sprite)
    {
        _sprites[(sprite.atlas, sprite.name)] = sprite;
        return this;
    }

    public UiAssetTable AddTexture(string name, ITexture texture)
    {
        _textures[name] = texture;
        return this;
    }

    public UiAssetTable AddFont(IFont font)
    {
        _fonts[font.name] = font;
        return this;
    }

    public Sprite? GetSprite(string atlas, string sprite) => _sprites.GetValueOrDefault((atlas, sprite));

    public ITexture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public IFont? GetFont(string name) => _fonts.GetValueOrDefault(name);
}
