/*
 * Maps each table kind to its asset name and parser class, and offers a row lookup per table with
 * the row type already chosen. Lookups go to ConfigManager, which loads the table on first use and
 * comes back here for its registry entry.
 */
namespace Velquin.Game;

/// <summary>The table registry and typed lookups of each table.</summary>
public static class ConfigUtility
{
    /// <summary>
    /// A kind without an entry makes GetConfigInfoByType throw KeyNotFoundException, which
    /// ConfigManager.LoadConfig logs, leaving that table unloaded.
    /// </summary>
    public static readonly Dictionary<ConfigTypeEnum, ConfigInfo> s_configInfoDic = new(new ConfigTypeEnumCmp())
    {
        [ConfigTypeEnum.Errorcode] = new ConfigInfo("errorCode", typeof(ErrorcodeConfig)),
        [ConfigTypeEnum.Gamearg] = new ConfigInfo("gameArg", typeof(GameargConfig)),
        [ConfigTypeEnum.Phrase] = new ConfigInfo("phrase", typeof(PhraseConfig)),
        [ConfigTypeEnum.Tiplang] = new ConfigInfo("tipLang", typeof(TiplangConfig)),
    };

    public static ConfigInfo GetConfigInfoByType(ConfigTypeEnum t) => s_configInfoDic[t];

    /// <summary>
    /// Null means either that the id is absent or that the table could not be loaded.
    /// </summary>
    public static ErrorcodeData? GetErrorcodeData(int id) => ConfigManager.instance.GetConfig<ErrorcodeData>(ConfigTypeEnum.Errorcode, id);

    public static GameargData? GetGameargData(int id) => ConfigManager.instance.GetConfig<GameargData>(ConfigTypeEnum.Gamearg, id);

    public static PhraseData? GetPhraseData(int id) => ConfigManager.instance.GetConfig<PhraseData>(ConfigTypeEnum.Phrase, id);

    public static TiplangData? GetTiplangData(int id) => ConfigManager.instance.GetConfig<TiplangData>(ConfigTypeEnum.Tiplang, id);
}
