/*
 * Parses the error code table: TableReader walks the JSON and hands each row member except id to
 * ReadField, then Index maps the rows by id.
 */
using System.Text.Json;

namespace Velquin.Game;

public sealed class ErrorcodeConfig : ConfigBase
{
    public List<ErrorcodeData>? dataList;

    public override void InitConfigDic(string str, out Dictionary<int, ConfigDataBase> dic)
    {
        dataList = TableReader.ReadRows(str, "errorCode", static () => new ErrorcodeData(), ReadField);
        dic = Index(dataList, "errorCode");
    }

    /// <summary>
    /// Entered with the reader on a property name. A match must consume exactly one value, as Text
    /// and Int do; on false the reader must still be on the name, because TableReader then skips
    /// the value itself.
    /// </summary>
    private static bool ReadField(ErrorcodeData row, ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("code"u8))
        {
            row.code = TableReader.Text(ref reader);
            return true;
        }
        if (reader.ValueTextEquals("message"u8))
        {
            row.message = TableReader.Text(ref reader);
            return true;
        }
        if (reader.ValueTextEquals("info"u8))
        {
            row.info = TableReader.Text(ref reader);
            return true;
        }
        if (reader.ValueTextEquals("purpose"u8))
        {
            row.purpose = TableReader.Int(ref reader);
            return true;
        }
        return false;
    }
}
