/*
 * Parses the phrase table into rows and an id-to-row map, with ReadField filling the members other
 * than id.
 */
using System.Text.Json;

namespace Velquin.Game;

public sealed class PhraseConfig : ConfigBase
{
    public List<PhraseData>? dataList;

    public override void InitConfigDic(string str, out Dictionary<int, ConfigDataBase> dic)
    {
        dataList = TableReader.ReadRows(str, "phrase", static () => new PhraseData(), ReadField);
        dic = Index(dataList, "phrase");
    }

    private static bool ReadField(PhraseData row, ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("content"u8))
        {
            row.content = TableReader.Text(ref reader);
            return true;
        }
        if (reader.ValueTextEquals("slatNum"u8))
        {
            // A null, quoted or fractional number throws and so fails the load of the whole table,
            // while a missing slatNum leaves 0.
            row.slatNum = TableReader.Int(ref reader);
            return true;
        }
        return false;
    }
}
