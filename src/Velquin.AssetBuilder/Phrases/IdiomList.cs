using System.Text;

namespace Velquin.AssetBuilder.Phrases;

/// <summary>
/// The curated idioms the phrase templates are made from: one four-character idiom per line, no repeats, written in
/// the simplified characters of GB 2312.
/// </summary>
public static class IdiomList
{
    public const int Length = 4;

    private const int GbkCodePage = 936;

    // GBK keeps GB 2312 as it is and adds the traditional and rare forms outside its hanzi rows.
    private static readonly Encoding s_gbk = GbkEncoding();

    public static IReadOnlyList<string> Load(string path)
    {
        var lines = File.ReadAllText(path).Split('\n');
        var idioms = new List<string>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var problems = new List<string>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 && i == lines.Length - 1)
            {
                break;
            }
            if (line.Length != Length || !line.All(IsHan))
            {
                problems.Add($"line {i + 1}: '{line}' is not four Chinese characters");
            }
            else if (!line.All(IsGb2312Hanzi))
            {
                problems.Add($"line {i + 1}: '{line}' has a character that is not a simplified hanzi of GB 2312");
            }
            else if (seen.TryGetValue(line, out var first))
            {
                problems.Add($"line {i + 1}: '{line}' repeats line {first}");
            }
            else
            {
                seen[line] = i + 1;
                idioms.Add(line);
            }
        }
        if (problems.Count > 0)
        {
            throw new AssetBuildException($"{path}: " + string.Join("; ", problems));
        }
        return idioms;
    }

    /// <summary>CJK unified ideographs, with extension A.</summary>
    public static bool IsHan(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF';

    /// <summary>
    /// Whether the character is one of the 6 763 hanzi of GB 2312 (rows 0xB0 to 0xF7): the common simplified forms,
    /// which rules out traditional slips and characters the game's font may lack.
    /// </summary>
    public static bool IsGb2312Hanzi(char c)
    {
        Span<byte> bytes = stackalloc byte[4];
        var count = s_gbk.GetBytes(new ReadOnlySpan<char>(in c), bytes);
        return count == 2 && bytes[0] is >= 0xB0 and <= 0xF7 && bytes[1] is >= 0xA1 and <= 0xFE;
    }

    private static Encoding GbkEncoding()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(GbkCodePage);
    }
}
