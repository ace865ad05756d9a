using System.Text.Json;

namespace Velquin.Game;

public sealed class TiplangConfig : ConfigBase
{
    public List<TiplangData>? dataList;

    public override void InitConfigDic(string str, out Dictionary<int, ConfigDataBase> dic)
    {
        dataList = JsonSerializer.Deserialize(str, TableJsonContext.Default.TiplangConfig)?.dataList;
        dic = Index(dataList, "tipLang");
    }
}
