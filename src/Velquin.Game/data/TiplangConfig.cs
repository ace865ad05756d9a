/*
 * Parses the tip text table into rows with one text field per language column, then indexes them
 * by id; TiplangData.glValue later picks the column to show.
 */
using System.Text.Json;

namespace Velquin.Game;

public sealed class TiplangConfig : ConfigBase
{
    public List<TiplangData>? dataList;

    public override void InitConfigDic(string str, out Dictionary<int, ConfigDataBase> dic)
    {
        dataList = TableReader.ReadRows(str, "tipLang", static () => new TiplangData(), ReadField);
        dic = Index(dataList, "tipLang");
    }

    private static bool ReadField(TiplangData row, ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("key"u8))
        {
            row.key = TableReader.Text(ref reader);
            return true;
        }
        // ValueTextEquals compares the whole name, so "value" does not match "value_tw" and the
        // order of these tests is free.
        if (reader.ValueTextEquals("value"u8))
        {
            row.value = TableReader.Text(ref reader);
            return true;
        }
        if (reader.ValueTextEquals("value_tw"u8))
        {
            row.value_tw = TableReader.Text(ref reader);
            return true;
        }
        // In English, glValue looks this field up by name, as "value" plus the suffix "_en", so
        // the field name must keep that form.
        if (reader.ValueTextEquals("value_en"u8))
        {
            row.value_en = TableReader.Text(ref reader);
            return true;
        }
        if (reader.ValueTextEquals("value_kr"u8))
        {
            row.value_kr = TableReader.Text(ref reader);
            return true;
        }
        if (reader.ValueTextEquals("value_ru"u8))
        {
            row.value_ru = TableReader.Text(ref reader);
            return true;
        }
        // A null column becomes an empty string through Text, and a missing one keeps the field's
        // empty default.
        if (reader.ValueTextEquals("value_fr"u8))
        {
            row.value_fr = TableReader.Text(ref reader);
            return true;
        }
        return false;
    }
}
