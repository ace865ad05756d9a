/*
 * Parses the game argument table into rows and an id-to-row map, with ReadField filling the
 * members other than id.
 */
using System.Text.Json;

namespace Velquin.Game;

public sealed class GameargConfig : ConfigBase
{
    public List<GameargData>? dataList;

    public override void InitConfigDic(string str, out Dictionary<int, ConfigDataBase> dic)
    {
        dataList = TableReader.ReadRows(str, "gameArg", static () => new GameargData(), ReadField);
        // Throws InvalidDataException when dataList is null, which happens if the JSON lacks that
        // member or gives it as null.
        dic = Index(dataList, "gameArg");
    }

    private static bool ReadField(GameargData row, ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("name"u8))
        {
            row.name = TableReader.Text(ref reader);
            return true;
        }
        if (reader.ValueTextEquals("arg"u8))
        {
            row.arg = TableReader.Text(ref reader);
            return true;
        }
        return false;
    }
}
