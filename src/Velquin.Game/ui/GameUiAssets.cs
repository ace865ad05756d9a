namespace Velquin.Game;

/// <summary>
/// What layouts draw with: sprites from the bundles' atlases, asked for by tag through <see cref="atlasRequested"/>
/// (the root object answers while it is enabled), and fonts by name.
/// </summary>
public sealed class GameUiAssets : IUiAssets
{
    private readonly Dictionary<string, IFont> _fonts = new(StringComparer.Ordinal);

    public GameUiAssets(IEnumerable<IFont> fonts)
    {
        foreach (var font in fonts)
        {
            _fonts[font.name] = font;
        }
    }

    /// <summary>The request for an atlas by tag; the handler passes the atlas, or null, to the callback at once.</summary>
    public static event Action<string, Action<SpriteAtlas?>>? atlasRequested;

    public Sprite? GetSprite(string atlas, string sprite)
    {
        if (!atlas.StartsWith(UGUIUtility.SpriteRes, StringComparison.Ordinal))
        {
            return null;
        }
        SpriteAtlas? found = null;
        atlasRequested?.Invoke(atlas[UGUIUtility.SpriteRes.Length..], a => found = a);
        return found?.GetSprite(sprite);
    }

    public ITexture? GetTexture(string name) => null;

    public IFont? GetFont(string name) => _fonts.GetValueOrDefault(name);
}
