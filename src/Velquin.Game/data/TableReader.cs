using System.Text;
using System.Text.Json;

namespace Velquin.Game;

/// <summary>Reads the member at the reader (a property name) into a row; false when the row class has no such member.</summary>
public delegate bool RowFieldReader<in TRow>(TRow row, ref Utf8JsonReader reader);

/// <summary>
/// Reads the table format {"dataList":[{"id":…, …}, …]} straight off a JSON reader: no reflection and no
/// serializer warm-up, because a table is read once, on its first lookup, while the player waits.
/// Unknown members are skipped; a member of the wrong kind, or text that is not JSON, throws.
/// </summary>
public static class TableReader
{
    /// <summary>The rows of the table text, in file order; null when it has no "dataList".</summary>
    public static List<TRow>? ReadRows<TRow>(string json, string tableName, Func<TRow> newRow, RowFieldReader<TRow> readField)
        where TRow : ConfigDataBase
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("the table " + tableName + " is not a JSON object");
        }
        List<TRow>? rows = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isList = reader.ValueTextEquals("dataList"u8);
            reader.Read();
            if (!isList || reader.TokenType == JsonTokenType.Null)
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("the dataList of the table " + tableName + " is not an array");
            }
            rows = new List<TRow>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                rows.Add(ReadRow(ref reader, tableName, newRow, readField));
            }
        }
        if (reader.Read())
        {
            throw new JsonException("the table " + tableName + " has text after its end");
        }
        return rows;
    }

    /// <summary>The integer value of the member at the reader.</summary>
    public static int Int(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.GetInt32();
    }

    /// <summary>The text value of the member at the reader; "" for null.</summary>
    public static string Text(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.GetString() ?? "";
    }

    private static TRow ReadRow<TRow>(ref Utf8JsonReader reader, string tableName, Func<TRow> newRow, RowFieldReader<TRow> readField)
        where TRow : ConfigDataBase
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new InvalidDataException("the table " + tableName + " has an empty row");
        }
        var row = newRow();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("id"u8))
            {
                row.id = Int(ref reader);
            }
            else if (!readField(row, ref reader))
            {
                reader.Read();
                reader.Skip();
            }
        }
        return row;
    }
}
