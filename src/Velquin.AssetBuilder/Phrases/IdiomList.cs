namespace Velquin.AssetBuilder.Phrases;

/// <summary>The curated idioms the phrase templates are made from: one four-character idiom per line, no repeats.</summary>
public static class IdiomList
{
    public const int kLength = 4;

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
                break;
            if (line.Length != kLength || !line.All(IsHan))
                problems.Add($"line {i + 1}: '{line}' is not four Chinese characters");
            else if (seen.TryGetValue(line, out var first))
                problems.Add($"line {i + 1}: '{line}' repeats line {first}");
            else
            {
                seen[line] = i + 1;
                idioms.Add(line);
            }
        }
        if (problems.Count > 0)
            throw new AssetBuildException($"{path}: " + string.Join("; ", problems));
        return idioms;
    }

    /// <summary>CJK unified ideographs, with extension A.</summary>
    public static bool IsHan(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF';
}
