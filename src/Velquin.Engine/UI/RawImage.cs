using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>A whole texture (or the part given by <see cref="uvRect"/>) stretched over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    private ITexture? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);

    public ITexture? texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The drawn part of the texture in texture coordinates (origin top-left).</summary>
    public RectF uvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(UiMesh mesh, RectF rect) =>
        AddRect(mesh, rect, color, _uvRect.min, _uvRect.max, _texture);
}
