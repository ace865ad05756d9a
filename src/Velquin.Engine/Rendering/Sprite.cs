using System.Numerics;

namespace Velquin.Engine.Rendering;

/// <summary>
/// A named rectangle of a texture (pixels, origin top-left), with a nine-slice border in pixels
/// (left, bottom, right, top). A sprite without a texture draws as plain colour.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, ITexture? texture, RectF rect, Vector4 border = default, string atlas = "")
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.atlas = atlas;
    }

    public string name { get; }

    /// <summary>The asset name of the atlas the sprite came from; empty for loose sprites.</summary>
    public string atlas { get; }

    public ITexture? texture { get; }

    public RectF rect { get; }

    public Vector4 border { get; }

    /// <summary>Texture coordinates of the sprite's top-left corner.</summary>
    public Vector2 uvMin => texture is null ? Vector2.Zero : new Vector2(rect.x / texture.width, rect.y / texture.height);

    /// <summary>Texture coordinates of the sprite's bottom-right corner.</summary>
    public Vector2 uvMax => texture is null ? Vector2.One : new Vector2(rect.xMax / texture.width, rect.yMax / texture.height);

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite FromTexture(string name, ITexture texture, Vector4 border = default, string atlas = "") =>
        new(name, texture, new RectF(0, 0, texture.width, texture.height), border, atlas);
}
