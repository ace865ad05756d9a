/*
 * Turns the generator settings into a finished phrase table and writes it as JSON. Generate is the
 * entry that touches the output: it calls Make for the rows and figures, then Format for the text.
 * Make loads both word lists, runs the generator and measures how many idioms on the boards also
 * occur in the check list. The returned PhraseTable carries those figures so that the caller can
 * print its Summary.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velquin.AssetBuilder.Phrases;

/// <summary>What one run of the generator made, with the figures a reviewer of the table asks for.</summary>
public sealed record PhraseTable(IReadOnlyList<PhraseRow> Rows, int Idioms, int AmbiguousRefused, int BoardIdioms, int BoardIdiomsInCheckWords)
{
    /// <summary>
    /// The 100.0 forces floating-point division, and the floor of 1 keeps a table without board
    /// idioms at 0.00% instead of dividing zero by zero. For example, 45 of 60 gives 75.00%.
    /// </summary>
    public string Summary =>
        $"{Rows.Count} templates from {Idioms} idioms; {AmbiguousRefused} ambiguous templates refused; " +
        $"{BoardIdiomsInCheckWords} of the {BoardIdioms} idioms on the boards ({100.0 * BoardIdiomsInCheckWords / Math.Max(1, BoardIdioms):0.00}%) are in the check list";
}

/// <summary>Runs the generator and writes the phrase table source, one row per line so changes read well in review.</summary>
public static class PhraseTableWriter
{
    private static readonly JsonSerializerOptions s_rowOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static PhraseTable Generate(PhraseGeneratorConfig config, string repo)
    {
        // The table is complete before the output is touched, so a failed generation leaves an
        // existing file as it was.
        var table = Make(config, repo);
        var path = config.OutputPath(repo);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Format(table.Rows), new UTF8Encoding(false));
        return table;
    }

    public static PhraseTable Make(PhraseGeneratorConfig config, string repo)
    {
        var idioms = IdiomList.Load(config.IdiomsPath(repo));
        var checkWords = IdiomList.Load(config.CheckWordsPath(repo));
        // The check words also widen the generator's ambiguity check, so editing that list can
        // change which templates are accepted, not just the reported share.
        var generator = new PhraseTemplateGenerator(config, idioms, checkWords);
        var rows = generator.Generate();
        // The set counts an idiom once however many templates use it, so these figures are about
        // distinct idioms, not placements.
        var onBoards = rows.SelectMany(r => PhraseTemplate.Parse(r.Content).Entries.Select(e => e.Characters))
            .ToHashSet(StringComparer.Ordinal);
        var known = checkWords.ToHashSet(StringComparer.Ordinal);
        // AmbiguousRefused grows while Generate runs, so it must be read after the rows are made.
        return new PhraseTable(rows, idioms.Count, generator.AmbiguousRefused, onBoards.Count, onBoards.Count(known.Contains));
    }

    public static string Format(IReadOnlyList<PhraseRow> rows)
    {
        // The wrapper is written by hand because the serializer's indented mode would spread each
        // row over several lines. Explicit \n keeps line endings the same on every platform.
        var text = new StringBuilder("{\n  \"dataList\": [\n");
        for (var i = 0; i < rows.Count; i++)
        {
            text.Append("    ").Append(JsonSerializer.Serialize(rows[i], s_rowOptions));
            // JSON allows no trailing comma, so the last row ends with a bare newline.
            text.Append(i < rows.Count - 1 ? ",\n" : "\n");
        }
        return text.Append("  ]\n}\n").ToString();
    }
}
