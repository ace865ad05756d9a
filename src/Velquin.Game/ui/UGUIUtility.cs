using Orlix;

namespace Velquin.Game;

/// <summary>
/// Sprites by atlas tag: the atlas with tag T is the asset "Common/Atlas/" + T. A sprite reference is "tag|sprite".
/// Atlases are read once and kept, so every image drawing from one shares its page.
/// </summary>
public static class UGUIUtility
{
    public static string SpriteRes = "Common/Atlas/";

    private static readonly Dictionary<string, SpriteAtlas> s_atlases = new(StringComparer.Ordinal);

    /// <summary>Turns atlas pages into textures of the running backend; headless textures until a backend sets it.</summary>
    public static ITextureFactory textureFactory { get; set; } = new HeadlessTextureFactory();

    /// <summary>The atlas of that tag from the bundles, or null when there is none.</summary>
    public static SpriteAtlas? LoadAtlas(string tag)
    {
        if (s_atlases.TryGetValue(tag, out var known))
        {
            return known;
        }
        var asset = UResources.LoadFromAB<AtlasAsset>(SpriteRes + tag);
        if (asset is null)
        {
            return null;
        }
        try
        {
            var atlas = SpriteAtlas.FromAsset(asset, textureFactory);
            s_atlases[tag] = atlas;
            return atlas;
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Reads the atlases a layout draws from before it is built, so that building it decodes no image.</summary>
    public static void PrepareAtlases(string layoutName)
    {
        var layout = UResources.LoadFromAB<LayoutAsset>(layoutName);
        if (layout is null)
        {
            return;
        }
        foreach (var atlas in layout.AtlasNames())
        {
            if (atlas.StartsWith(SpriteRes, StringComparison.Ordinal))
            {
                LoadAtlas(atlas[SpriteRes.Length..]);
            }
        }
    }

    /// <summary>Forgets the atlases read so far (a new backend or a new set of bundles).</summary>
    public static void ForgetAtlases() => s_atlases.Clear();

    public static void LoadSprite(Image image, string tag, string spriteName)
    {
        var atlas = LoadAtlas(tag);
        if (atlas is null)
        {
            Log.Error("Error Atlas Tag : " + tag);
            return;
        }
        image.sprite = atlas.GetSprite(spriteName);
    }

    public static void LoadSprite(Image image, string path)
    {
        var pieces = path.Split('|');
        if (pieces.Length < 2)
        {
            return;
        }
        LoadSprite(image, pieces[0], pieces[1]);
    }
}
