using System.Numerics;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>
/// A text label. Its mesh has one quad per character, line feeds included (characters that draw nothing,
/// such as spaces and line feeds, get an empty quad at their place), so mesh effects can find each character.
/// Without a font of its own it uses the UI's default font.
/// </summary>
public sealed class Text : Graphic
{
    [ThreadStatic]
    private static List<float>? s_lineWidths;

    private string _text = "";
    private IFont? _font;
    private int _fontSize = 28;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private float _lineSpacing = 1;
    private Glyph[] _glyphs = Array.Empty<Glyph>();
    private float[] _penX = Array.Empty<float>();
    private int[] _lineOf = Array.Empty<int>();
    private Vector2[] _caretBefore = Array.Empty<Vector2>();

    public Text()
    {
        raycastTarget = false;
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text != value)
            {
                _text = value;
                SetVerticesDirty();
            }
        }
    }

    public IFont? font
    {
        get => _font;
        set
        {
            _font = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Size in layout units.</summary>
    public int fontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = Math.Max(1, value);
            SetVerticesDirty();
        }
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            SetVerticesDirty();
        }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set
        {
            _horizontalOverflow = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Distance between lines as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set
        {
            _lineSpacing = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Width of the widest line at the last build.</summary>
    public float preferredWidth { get; private set; }

    /// <summary>Height of all lines at the last build.</summary>
    public float preferredHeight { get; private set; }

    /// <summary>Local position after the last character, on the bottom of its line box (for a caret).</summary>
    public Vector2 endCaretPosition { get; private set; }

    /// <summary>Local caret position before the UTF-16 unit at <paramref name="index"/> (at the end for the length).</summary>
    public Vector2 CaretPosition(int index) =>
        index >= 0 && index < _text.Length ? _caretBefore[index] : endCaretPosition;

    /// <summary>Height of one line at the last build.</summary>
    public float lineHeight { get; private set; }

    /// <summary>The font used: the own one or the UI's default.</summary>
    public IFont? effectiveFont => _font ?? UiSystem.current?.defaultFont;

    protected override void OnPopulateMesh(UiMesh mesh, RectF rect)
    {
        int n = _text.Length;
        EnsureCapacity(n);
        var f = effectiveFont;
        var metrics = f?.GetMetrics(_fontSize) ?? new FontMetrics(_fontSize, 0, _fontSize);
        float lh = metrics.lineHeight * _lineSpacing;
        lineHeight = lh;
        var widths = s_lineWidths ??= new List<float>();
        widths.Clear();
        BreakLines(f, n, rect.width, widths);

        float blockHeight = widths.Count * lh;
        float blockTop = (int)_alignment switch
        {
            <= 2 => rect.yMax,
            <= 5 => rect.y + rect.height / 2 + blockHeight / 2,
            _ => rect.y + blockHeight,
        };
        float baselineInBox = (lh - (metrics.ascent + metrics.descent)) / 2 + metrics.descent;
        float maxWidth = 0;
        foreach (var w in widths)
        {
            maxWidth = MathF.Max(maxWidth, w);
        }
        preferredWidth = maxWidth;
        preferredHeight = blockHeight;

        var c = color;
        float endX = LineStart(rect, widths[^1]), endBaselineBox = blockTop - widths.Count * lh;
        for (int i = 0; i < n; i++)
        {
            int line = _lineOf[i];
            float x = LineStart(rect, widths[line]) + _penX[i];
            float boxBottom = blockTop - (line + 1) * lh;
            float baseline = boxBottom + baselineInBox;
            var g = _glyphs[i];
            _caretBefore[i] = new Vector2(x, boxBottom);
            float left = x + g.left, top = baseline + g.top;
            var glyphRect = new RectF(left, top - g.height, g.width, g.height);
            AddRect(mesh, glyphRect, c, g.uv.min, g.uv.max, g.texture);
            if (i == n - 1)
            {
                endX = _text[i] == '\n' ? LineStart(rect, widths[^1]) : x + g.advance;
                endBaselineBox = _text[i] == '\n' ? blockTop - widths.Count * lh : boxBottom;
            }
        }
        endCaretPosition = new Vector2(endX, endBaselineBox);
    }

    private float LineStart(RectF rect, float width) => ((int)_alignment % 3) switch
    {
        0 => rect.x,
        1 => rect.x + (rect.width - width) / 2,
        _ => rect.xMax - width,
    };

    /// <summary>Places every character on a line: its pen x, its line, and each line's width.</summary>
    private void BreakLines(IFont? f, int n, float maxWidth, List<float> widths)
    {
        bool wrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
        f?.Prepare(_text, _fontSize);
        int line = 0, lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            char ch = _text[i];
            Glyph g = default;
            if (ch != '\n' && !char.IsLowSurrogate(ch) && f is not null)
            {
                int codepoint = char.IsHighSurrogate(ch) && i + 1 < n ? char.ConvertToUtf32(ch, _text[i + 1]) : ch;
                f.TryGetGlyph(codepoint, _fontSize, out g);
            }
            _glyphs[i] = g;
            if (ch == '\n')
            {
                _penX[i] = x;
                _lineOf[i] = line;
                widths.Add(x);
                line++;
                x = 0;
                lineStart = i + 1;
                lastSpace = -1;
                continue;
            }
            if (wrap && x + g.advance > maxWidth && i > lineStart && ch != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    widths.Add(_penX[lastSpace]);
                    line++;
                    x = 0;
                    for (int k = lastSpace + 1; k < i; k++)
                    {
                        _penX[k] = x;
                        _lineOf[k] = line;
                        x += _glyphs[k].advance;
                    }
                    lineStart = lastSpace + 1;
                }
                else
                {
                    widths.Add(x);
                    line++;
                    x = 0;
                    lineStart = i;
                }
                lastSpace = -1;
            }
            _penX[i] = x;
            _lineOf[i] = line;
            x += g.advance;
            if (ch == ' ')
            {
                lastSpace = i;
            }
        }
        widths.Add(x);
    }

    private void EnsureCapacity(int n)
    {
        if (_glyphs.Length < n)
        {
            int size = Math.Max(n, _glyphs.Length * 2);
            _glyphs = new Glyph[size];
            _penX = new float[size];
            _lineOf = new int[size];
            _caretBefore = new Vector2[size];
        }
    }
}
