using Raylib_cs;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.Desktop;

/// <summary>A raylib texture as the UI sees it.</summary>
public sealed class RaylibTexture : ITexture
{
    public RaylibTexture(Texture2D texture) => this.texture = texture;

    public Texture2D texture { get; }

    public int width => texture.Width;

    public int height => texture.Height;
}
