using System.Text.Json;

namespace Velquin.Game;

public sealed class GameargConfig : ConfigBase
{
    public List<GameargData>? dataList;

    public override void InitConfigDic(string str, out Dictionary<int, ConfigDataBase> dic)
    {
        dataList = JsonSerializer.Deserialize(str, TableJsonContext.Default.GameargConfig)?.dataList;
        dic = Index(dataList, "gameArg");
    }
}
