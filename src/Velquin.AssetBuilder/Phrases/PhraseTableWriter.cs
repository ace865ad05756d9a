/*
 * Produces the phrase table as JSON text. Generate takes its rows from Rows, which loads the
 * idioms and runs the template generator, then passes them to Format and overwrites the output
 * file. Rows and Format write nothing to disk, so they can be called on their own.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velquin.AssetBuilder.Phrases;

/// <summary>Runs the generator and writes the phrase table source, one row per line so changes read well in review.</summary>
public static class PhraseTableWriter
{
    private static readonly JsonSerializerOptions s_rowOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IReadOnlyList<PhraseRow> Generate(PhraseGeneratorConfig config, string repo)
    {
        var rows = Rows(config, repo);
        var path = config.OutputPath(repo);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Passing false leaves out the byte order mark.
        File.WriteAllText(path, Format(rows), new UTF8Encoding(false));
        return rows;
    }

    public static IReadOnlyList<PhraseRow> Rows(PhraseGeneratorConfig config, string repo) =>
        new PhraseTemplateGenerator(config, IdiomList.Load(config.IdiomsPath(repo))).Generate();

    public static string Format(IReadOnlyList<PhraseRow> rows)
    {
        var text = new StringBuilder("{\n  \"dataList\": [\n");
        for (var i = 0; i < rows.Count; i++)
        {
            text.Append("    ").Append(JsonSerializer.Serialize(rows[i], s_rowOptions));
            // JSON allows no trailing comma, so the last row gets none.
            text.Append(i < rows.Count - 1 ? ",\n" : "\n");
        }
        return text.Append("  ]\n}\n").ToString();
    }
}
