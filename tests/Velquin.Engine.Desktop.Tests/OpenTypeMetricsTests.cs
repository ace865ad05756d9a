/*
 * Checks how OpenTypeMetrics reads vertical metrics from font bytes and how it refuses bytes it
 * cannot use. The good cases read the shipped font files. The damaged cases take the bytes held by
 * TestFonts and cut or patch a copy, using the two helpers at the end to find a table through the
 * font's directory.
 */
using System.Buffers.Binary;

namespace Velquin.Engine.Desktop.Tests;

public class OpenTypeMetricsTests
{
    public static TheoryData<string> ShippedFonts => new() { "NotoSansHans-Regular.otf", "NotoSansHans-Bold.otf" };

    [Theory]
    [MemberData(nameof(ShippedFonts))]
    public void Shipped_fonts_have_plausible_vertical_metrics(string file)
    {
        var metrics = OpenTypeMetrics.Read(File.ReadAllBytes(DesktopDemo.FontPath(file)));

        Assert.Equal(1000, metrics.UnitsPerEm);
        Assert.InRange(metrics.Ascender, 700, 1200);
        // In font units the descender is negative, below the baseline, whereas the Descent given
        // by AtPixelSize is a positive distance.
        Assert.InRange(metrics.Descender, -400, -100);
        Assert.InRange(metrics.LineGap, 0, 500);
        Assert.True(metrics.WinAscent > 0 && metrics.WinDescent > 0);
        Assert.True(metrics.TypoAscender > 0 && metrics.TypoDescender < 0);

        var line = metrics.AtPixelSize(48);
        Assert.InRange(line.Ascent, 30, 48);
        Assert.InRange(line.Descent, 1, 18);
        // The small slack absorbs float rounding when the line gap is zero.
        Assert.True(line.LineHeight >= line.Ascent + line.Descent - 0.01f);
    }

    [Fact]
    public void Collections_and_non_fonts_are_refused_with_a_reason()
    {
        var ttc = new byte[64];
        "ttcf"u8.CopyTo(ttc);
        // A collection gets its own exception type, which tells an unsupported kind of font from
        // broken data.
        Assert.Throws<NotSupportedException>(() => OpenTypeMetrics.Read(ttc));
        Assert.Throws<InvalidDataException>(() => OpenTypeMetrics.Read("not a font at all"u8));
        Assert.Throws<InvalidDataException>(() => OpenTypeMetrics.Read(new byte[4]));
    }

    [Fact]
    public void A_table_that_runs_past_the_end_is_refused()
    {
        int hhea = TableOffset(TestFonts.Regular, "hhea"u8);
        // The cut falls ten bytes into hhea, so the directory survives whole but points at a table
        // that is no longer complete.
        var font = TestFonts.Regular.AsSpan(0, hhea + 10).ToArray();
        var error = Assert.Throws<InvalidDataException>(() => OpenTypeMetrics.Read(font));
        Assert.Contains("runs past the end", error.Message);
    }

    [Fact]
    public void A_font_without_hhea_is_refused()
    {
        // TestFonts.Regular is one array shared by the tests, so the tag is overwritten in a
        // clone. Renaming the tag hides the table while the directory keeps its count and layout.
        var font = (byte[])TestFonts.Regular.Clone();
        "xxxx"u8.CopyTo(font.AsSpan(DirectoryRecord(font, "hhea"u8)));
        var error = Assert.Throws<InvalidDataException>(() => OpenTypeMetrics.Read(font));
        Assert.Contains("hhea", error.Message);
    }

    /// <summary>
    /// Walks the table directory: a 12-byte header with the table count at byte 4, then 16-byte
    /// records that begin with the tag. The third record, for example, starts at 12 + 2 * 16 = 44.
    /// </summary>
    private static int DirectoryRecord(byte[] font, ReadOnlySpan<byte> tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            if (font.AsSpan(12 + i * 16, 4).SequenceEqual(tag))
            {
                return 12 + i * 16;
            }
        }
        throw new InvalidOperationException("table not in the font");
    }

    /// <summary>
    /// The table's offset from the start of the file sits 8 bytes into its record, after the tag
    /// and the checksum.
    /// </summary>
    private static int TableOffset(byte[] font, ReadOnlySpan<byte> tag) =>
        (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(DirectoryRecord(font, tag) + 8));
}
