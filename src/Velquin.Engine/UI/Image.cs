/*
 * Draws a rectangle as coloured, optionally textured pieces, with three layouts: one stretched
 * piece, nine slices, or a part cut off at one end. The property setters only store a value and
 * mark the vertices dirty; OnPopulateMesh reads the stored state and picks the layout. Each layout
 * works out matching cuts in layout units and in texture coordinates and hands them to AddRect.
 * Without a sprite the texture is null and only the colour is drawn.
 */
using System.Numerics;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>A sprite (or plain colour without one) drawn simple, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _imageType;
    private FillMethod _fillMethod;
    private float _fillAmount = 1;
    private int _fillOrigin;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            SetVerticesDirty();
        }
    }

    public ImageType imageType
    {
        get => _imageType;
        set
        {
            _imageType = value;
            SetVerticesDirty();
        }
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set
        {
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The shown part of a filled image, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Math.Clamp(value, 0f, 1f);
            SetVerticesDirty();
        }
    }

    /// <summary>Where a filled image starts: 0 left or bottom, 1 right or top.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set
        {
            // Only the exact value 1 selects the right or top end; AddFilled treats any other
            // number as left or bottom.
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Sets the rectangle's size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is not null)
        {
            rectTransform.sizeDelta = _sprite.rect.size;
        }
    }

    protected override void OnPopulateMesh(UiMesh mesh, RectF rect)
    {
        var texture = _sprite?.texture;
        var uvMin = _sprite?.uvMin ?? Vector2.Zero;
        var uvMax = _sprite?.uvMax ?? Vector2.One;
        switch (_imageType)
        {
            // A sliced image without a sprite or without borders falls through to the single
            // stretched rectangle. AddSliced relies on this guard, as it uses the sprite without a
            // null check.
            case ImageType.Sliced when _sprite is not null && _sprite.border != Vector4.Zero:
                AddSliced(mesh, rect, texture, uvMin, uvMax);
                break;
            case ImageType.Filled:
                AddFilled(mesh, rect, texture, uvMin, uvMax);
                break;
            default:
                AddRect(mesh, rect, color, uvMin, uvMax, texture);
                break;
        }
    }

    private void AddFilled(UiMesh mesh, RectF rect, ITexture? texture, Vector2 uvMin, Vector2 uvMax)
    {
        // An amount of 0 adds no geometry at all, rather than a rectangle of zero width.
        if (_fillAmount <= 0)
        {
            return;
        }
        bool fromEnd = _fillOrigin == 1;
        if (_fillMethod == FillMethod.Horizontal)
        {
            float w = rect.width * _fillAmount;
            float du = (uvMax.X - uvMin.X) * _fillAmount;
            // The rectangle and its texture range are cut by the same fraction, so the picture is
            // cropped and not squeezed. With x 0, width 200, amount 0.25 and u from 0 to 1, the
            // far end gives x 150, width 50 and u 0.75 to 1.
            var part = fromEnd ? rect with { x = rect.xMax - w, width = w } : rect with { width = w };
            var (u0, u1) = fromEnd ? (uvMax.X - du, uvMax.X) : (uvMin.X, uvMin.X + du);
            AddRect(mesh, part, color, new Vector2(u0, uvMin.Y), new Vector2(u1, uvMax.Y), texture);
        }
        else
        {
            float h = rect.height * _fillAmount;
            float dv = (uvMax.Y - uvMin.Y) * _fillAmount;
            var part = fromEnd ? rect with { y = rect.yMax - h, height = h } : rect with { height = h };
            // Texture v grows downwards while layout y grows upwards.
            var (v0, v1) = fromEnd ? (uvMin.Y, uvMin.Y + dv) : (uvMax.Y - dv, uvMax.Y);
            AddRect(mesh, part, color, new Vector2(uvMin.X, v0), new Vector2(uvMax.X, v1), texture);
        }
    }

    private void AddSliced(UiMesh mesh, RectF rect, ITexture? texture, Vector2 uvMin, Vector2 uvMax)
    {
        var s = _sprite!;
        var border = s.border;
        // Borders shrink together when the rectangle is smaller than both of them.
        float fx = MathF.Min(1, rect.width / MathF.Max(1e-5f, border.X + border.Z));
        // The border holds left, bottom, right and top in X, Y, Z and W. With bottom 10, top 30
        // and a height of 20 the factor is 0.5, so the borders become 5 and 15 and the middle row
        // has no height. The small minimum keeps an axis without borders from dividing by zero.
        float fy = MathF.Min(1, rect.height / MathF.Max(1e-5f, border.Y + border.W));
        float[] xs = { rect.x, rect.x + border.X * fx, rect.xMax - border.Z * fx, rect.xMax };
        float[] ys = { rect.y, rect.y + border.Y * fy, rect.yMax - border.W * fy, rect.yMax };
        // Texture coordinates per sprite pixel. The texture cuts below use the full borders even
        // when the drawn borders shrink, so a small rectangle shows the whole border art scaled
        // down.
        float du = (uvMax.X - uvMin.X) / s.rect.width;
        float dv = (uvMax.Y - uvMin.Y) / s.rect.height;
        float[] us = { uvMin.X, uvMin.X + border.X * du, uvMax.X - border.Z * du, uvMax.X };
        // Runs from the largest v to the smallest, because the matching ys run from the bottom up
        // and v grows downwards.
        float[] vs = { uvMax.Y, uvMax.Y - border.Y * dv, uvMin.Y + border.W * dv, uvMin.Y };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // Cells without area are left out: a border of 0, or a middle that the shrunken
                // borders have used up.
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0)
                {
                    continue;
                }
                var part = new RectF(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                // The upper edge of the cell, at row + 1, has the smaller v, so it goes into the
                // minimum corner.
                AddRect(mesh, part, color, new Vector2(us[col], vs[row + 1]), new Vector2(us[col + 1], vs[row]), texture);
            }
        }
    }
}
