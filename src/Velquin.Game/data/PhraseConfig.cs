using System.Text.Json;

namespace Velquin.Game;

public sealed class PhraseConfig : ConfigBase
{
    public List<PhraseData>? dataList;

    public override void InitConfigDic(string str, out Dictionary<int, ConfigDataBase> dic)
    {
        dataList = JsonSerializer.Deserialize(str, TableJsonContext.Default.PhraseConfig)?.dataList;
        dic = Index(dataList, "phrase");
    }
}
