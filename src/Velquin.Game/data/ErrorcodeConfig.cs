using System.Text.Json;

namespace Velquin.Game;

public sealed class ErrorcodeConfig : ConfigBase
{
    public List<ErrorcodeData>? dataList;

    public override void InitConfigDic(string str, out Dictionary<int, ConfigDataBase> dic)
    {
        dataList = JsonSerializer.Deserialize(str, TableJsonContext.Default.ErrorcodeConfig)?.dataList;
        dic = Index(dataList, "errorCode");
    }
}
