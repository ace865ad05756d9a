using System.Diagnostics;
using Orlix;

namespace Velquin.Game;

/// <summary>
/// Loads each data table on its first lookup (bundle, decipher, parse, index) and answers lookups by kind and
/// id; also a process-wide store of values shared between views. Main thread only.
/// </summary>
public sealed class ConfigManager : Singleton<ConfigManager>
{
    private const string kConfigFolder = "Chinese/Config/";
    // Loose development files are the plain JSON sources; shipped tables are enciphered.
    private const string kPlainSourceKind = ".json";

    private static readonly Dictionary<string, object?> s_dataDict = new(StringComparer.Ordinal);
    private static readonly List<ConfigTypeEnum> s_preloadConfigTypeList = new();

    private readonly Dictionary<ConfigTypeEnum, Dictionary<int, ConfigDataBase>> m_configs = new(new ConfigTypeEnumCmp());

    /// <summary>Raised after a table loaded, with the time the load took (bundle, decipher, parse, index).</summary>
    public static event Action<ConfigTypeEnum, TimeSpan>? tableLoaded;

    public void Init() => PreLoadConfigs();

    /// <summary>Forgets every loaded table; the next lookup loads it again.</summary>
    public void Clear() => m_configs.Clear();

    public string GetResPathNameByTypeEnum(ConfigTypeEnum typeEnum) =>
        kConfigFolder + ConfigUtility.GetConfigInfoByType(typeEnum).fileName;

    /// <summary>Loads one table; a failure is logged and leaves the table unloaded.</summary>
    public void LoadConfig(ConfigTypeEnum configType)
    {
        try
        {
            var started = Stopwatch.GetTimestamp();
            var path = GetResPathNameByTypeEnum(configType);
            var textAsset = UResources.LoadFromAB<TextAsset>(path) ?? throw new FileNotFoundException("no text asset " + path);
            Parse(textAsset, configType);
            tableLoaded?.Invoke(configType, Stopwatch.GetElapsedTime(started));
        }
        // Whatever goes wrong (missing asset, bad cipher text, bad JSON, wrong row shape) leaves the table unloaded.
        catch (Exception e)
        {
            Log.Info("Name:{0} load failed, for:{1}", configType.ToString(), e.Message);
        }
    }

    public void Parse(TextAsset textAsset, ConfigTypeEnum configType)
    {
        if (m_configs.ContainsKey(configType))
        {
            return;
        }
        var text = textAsset.kind == kPlainSourceKind ? textAsset.text : BlackTortoise.ByteDecrypt(textAsset.bytes);
        var table = (ConfigBase)Activator.CreateInstance(ConfigUtility.GetConfigInfoByType(configType).configType)!;
        table.InitConfigDic(text, out var dic);
        m_configs.Add(configType, dic);
    }

    /// <summary>The id-to-row map of a table, loading it when needed; null while the table cannot be loaded.</summary>
    public Dictionary<int, ConfigDataBase>? GetConfigDicByType(ConfigTypeEnum t)
    {
        if (!m_configs.TryGetValue(t, out var dic))
        {
            LoadConfig(t);
            m_configs.TryGetValue(t, out dic);
        }
        return dic;
    }

    /// <summary>The row of a table by id, or null (with the line "table:{kind}, id:{id} not find" when the table lacks it).</summary>
    public T? GetConfig<T>(ConfigTypeEnum type, int id) where T : ConfigDataBase
    {
        var dic = GetConfigDicByType(type);
        if (dic is null)
        {
            return null;
        }
        if (dic.TryGetValue(id, out var row))
        {
            return row as T;
        }
        Log.Info("table:{0}, id:{1} not find", type.ToString(), id);
        return null;
    }

    public static void WriteGlobalData(string key, object? value) => s_dataDict[key] = value;

    public static object? ReadGlobalData(string key) => s_dataDict.GetValueOrDefault(key);

    public static T? ReadGlobalData<T>(string key) => s_dataDict.TryGetValue(key, out var value) && value is T typed ? typed : default;

    public static bool HasGlobalData(string key) => s_dataDict.ContainsKey(key);

    public static void DeleteGlobalData(string key) => s_dataDict.Remove(key);

    public static void ClearGlobalData() => s_dataDict.Clear();

    private void PreLoadConfigs()
    {
        foreach (var kind in s_preloadConfigTypeList)
        {
            if (!m_configs.ContainsKey(kind))
            {
                LoadConfig(kind);
            }
        }
    }
}
