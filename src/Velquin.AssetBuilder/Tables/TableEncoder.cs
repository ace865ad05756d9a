using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velquin.Game;

namespace Velquin.AssetBuilder.Tables;

/// <summary>Checks a data table source and turns it into the enciphered file the game deciphers.</summary>
internal static class TableEncoder
{
    // The table cipher shares scratch buffers, so bundles built in parallel take turns here.
    private static readonly Lock s_cipherLock = new();

    private static readonly JsonWriterOptions s_compact = new()
    {
        // The text never reaches a web page; keeping CJK unescaped keeps the file a third of the size.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Encode(string sourcePath)
    {
        var json = Compact(sourcePath);
        lock (s_cipherLock)
        {
            return Encoding.Latin1.GetBytes(BlackTortoise.StrEncrypt(json));
        }
    }

    /// <summary>The table's JSON without layout whitespace, after checking its shape.</summary>
    public static string Compact(string sourcePath)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(sourcePath));
        }
        catch (JsonException e)
        {
            throw new AssetBuildException($"{sourcePath}: not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            CheckShape(sourcePath, doc.RootElement);
            using var stream = new MemoryStream();
            using (var writer = new Utf8JsonWriter(stream, s_compact))
            {
                doc.WriteTo(writer);
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }
    }

    private static void CheckShape(string path, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("dataList", out var rows) ||
            rows.ValueKind != JsonValueKind.Array)
        {
            throw new AssetBuildException($"{path}: a table is an object with the array \"dataList\"");
        }
        var ids = new HashSet<int>();
        var index = 0;
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object || !row.TryGetProperty("id", out var id) ||
                !id.TryGetInt32(out var value))
            {
                throw new AssetBuildException($"{path}: row {index} has no integer \"id\"");
            }
            if (value != -1 && !ids.Add(value))
            {
                throw new AssetBuildException($"{path}: id {value} appears twice");
            }
            index++;
        }
    }
}
