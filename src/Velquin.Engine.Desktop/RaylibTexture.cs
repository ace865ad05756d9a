using Raylib_cs;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.Desktop;

/// <summary>A raylib texture as the UI sees it.</summary>
public sealed class RaylibTexture : ITexture
{
    public RaylibTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }

    public int width => Texture.Width;

    public int height => Texture.Height;
}
