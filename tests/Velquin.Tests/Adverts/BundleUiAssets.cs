/*
 * Gives the UI its sprites from atlas bundles and its fonts from the list passed in. GetSprite
 * loads an atlas when it is first asked for and keeps it for later calls, while textures by name
 * are not provided.
 */
using Orlix;
using Velquin.Engine.Bundles;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin.Tests.Adverts;

/// <summary>Sprites read from the atlas bundles on first use, and the fonts given.</summary>
public sealed class BundleUiAssets(ITextureFactory textures, IEnumerable<IFont> fonts) : IUiAssets
{
    private readonly Dictionary<string, SpriteAtlas?> _atlases = new();
    /// <summary>
    /// Two fonts with the same name make this throw.
    /// </summary>
    private readonly Dictionary<string, IFont> _fonts = fonts.ToDictionary(f => f.name);

    public Sprite? GetSprite(string atlas, string sprite)
    {
        // An atlas that was not found is kept as null, so it is not searched for again and its
        // sprites come back as null.
        if (!_atlases.TryGetValue(atlas, out var loaded))
        {
            var asset = UResources.LoadFromAB<AtlasAsset>(atlas);
            _atlases[atlas] = loaded = asset is null ? null : SpriteAtlas.FromAsset(asset, textures);
        }
        return loaded?.GetSprite(sprite);
    }

    public ITexture? GetTexture(string name) => null;

    public IFont? GetFont(string name) => _fonts.GetValueOrDefault(name);
}
