using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>Where layouts get their sprites, textures and fonts by name; the layout builder does not care from where.</summary>
public interface IUiAssets
{
    /// <summary>The sprite <paramref name="sprite"/> of the atlas asset <paramref name="atlas"/>, or null.</summary>
    Sprite? GetSprite(string atlas, string sprite);

    Rendering.ITexture? GetTexture(string name);

    IFont? GetFont(string name);
}
