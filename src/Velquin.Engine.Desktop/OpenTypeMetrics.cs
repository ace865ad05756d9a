using System.Buffers.Binary;

namespace Velquin.Engine.Desktop;

/// <summary>
/// Vertical metrics of an OpenType/TrueType font in font units, read from its head, hhea and OS/2 tables.
/// raylib rasterises with stb_truetype, which scales by the hhea ascender minus descender and places
/// glyphs from the hhea ascender, so <see cref="ScaleForPixelHeight"/> and <see cref="AtPixelSize"/> use
/// hhea too: the line metrics then agree with the glyph offsets raylib hands back.
/// </summary>
public sealed record OpenTypeMetrics(
    int UnitsPerEm,
    int Ascender,
    int Descender,
    int LineGap,
    int TypoAscender,
    int TypoDescender,
    int TypoLineGap,
    int WinAscent,
    int WinDescent)
{
    /// <summary>Reads the metrics of a single-font OTF or TTF file.</summary>
    /// <exception cref="InvalidDataException">The data is not a font, or a table it needs is missing or cut short.</exception>
    /// <exception cref="NotSupportedException">The file is a font collection (TTC), which raylib cannot choose from.</exception>
    public static OpenTypeMetrics Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            throw new InvalidDataException("Font data is too short to be an OpenType font.");
        }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (tag == Tag("ttcf"))
        {
            throw new NotSupportedException("Font collections (TTC) are not supported: raylib always opens their first font. Ship a single OTF or TTF file.");
        }
        if (tag != 0x00010000 && tag != Tag("OTTO") && tag != Tag("true"))
        {
            throw new InvalidDataException($"Font data does not start with an OpenType signature (found 0x{tag:X8}).");
        }

        var head = Table(font, "head", 54);
        var hhea = Table(font, "hhea", 36);
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        if (unitsPerEm == 0)
        {
            throw new InvalidDataException("Font head table gives zero units per em.");
        }

        int typoAscender = 0, typoDescender = 0, typoLineGap = 0, winAscent = 0, winDescent = 0;
        if (TryTable(font, "OS/2", 78, out var os2))
        {
            typoAscender = BinaryPrimitives.ReadInt16BigEndian(os2[68..]);
            typoDescender = BinaryPrimitives.ReadInt16BigEndian(os2[70..]);
            typoLineGap = BinaryPrimitives.ReadInt16BigEndian(os2[72..]);
            winAscent = BinaryPrimitives.ReadUInt16BigEndian(os2[74..]);
            winDescent = BinaryPrimitives.ReadUInt16BigEndian(os2[76..]);
        }

        return new OpenTypeMetrics(
            unitsPerEm,
            Ascender: BinaryPrimitives.ReadInt16BigEndian(hhea[4..]),
            Descender: BinaryPrimitives.ReadInt16BigEndian(hhea[6..]),
            LineGap: BinaryPrimitives.ReadInt16BigEndian(hhea[8..]),
            typoAscender, typoDescender, typoLineGap, winAscent, winDescent);
    }

    /// <summary>Font units to pixels for a raylib font size (the size is the hhea ascender-to-descender height).</summary>
    public float ScaleForPixelHeight(int pixelSize)
    {
        int height = Ascender - Descender;
        return height == 0 ? 0 : (float)pixelSize / height;
    }

    /// <summary>Line metrics in pixels for a raylib font size.</summary>
    public LineMetrics AtPixelSize(int pixelSize)
    {
        float scale = ScaleForPixelHeight(pixelSize);
        // raylib rounds the ascender it adds to each glyph's offset down; do the same so baselines agree.
        float ascent = MathF.Floor(Ascender * scale);
        float descent = Descender * scale;
        return new LineMetrics(pixelSize, ascent, -descent, (Ascender - Descender + LineGap) * scale, UnitsPerEm * scale);
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string name, int minimumLength) =>
        TryTable(font, name, minimumLength, out var table)
            ? table
            : throw new InvalidDataException($"Font has no usable '{name}' table.");

    private static bool TryTable(ReadOnlySpan<byte> font, string name, int minimumLength, out ReadOnlySpan<byte> table)
    {
        table = default;
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        uint wanted = Tag(name);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > font.Length)
            {
                throw new InvalidDataException("Font table directory is cut short.");
            }
            if (BinaryPrimitives.ReadUInt32BigEndian(font[record..]) != wanted)
            {
                continue;
            }
            long offset = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 12)..]);
            if (length < minimumLength || offset + length > font.Length)
            {
                throw new InvalidDataException($"Font table '{name}' is shorter than expected or runs past the end of the file.");
            }
            table = font.Slice((int)offset, (int)length);
            return true;
        }
        return false;
    }

    private static uint Tag(string name) =>
        (uint)(name[0] << 24 | name[1] << 16 | name[2] << 8 | name[3]);
}
