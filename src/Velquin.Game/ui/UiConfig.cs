/*
 * Holds fixed values only, with no behaviour. Plain paths name assets, while values with a bar are
 * sprite references that UGUIUtility.LoadSprite can split. The two tables at the end are keyed by
 * the same quality numbers.
 */
namespace Velquin.Game;

/// <summary>Shared UI constants: asset names of shared layouts and sounds, sprite references, quality colours and frames.</summary>
public static class UiConfig
{
    public const string kThousands = "K";
    public const string kTillion = "M";
    public const string kBillion = "B";

    public const string sPropsItem = "Chinese/UI/UtilityPrefabs/PropsItem";
    public const string sPropsItemSelectedEffect = "Common/Effect/UiEffects/PropsItemSelectedEffect";
    /// <summary>
    /// Splits at the bar into atlas tag ItemFrame, which loads from Common/Atlas/ItemFrame, and
    /// sprite ItemIcon_bg01_Normal.
    /// </summary>
    public const string sPropsItemCommonBg = "ItemFrame|ItemIcon_bg01_Normal";
    public const string sPlayerSpawnEffectPath = "Common/Effect/Prefabs/BattleScenes/MapStartEffect";
    /// <summary>
    /// A single sprite reference in the Common2 atlas, not a table.
    /// </summary>
    public const string sTrialRankIconDic = "Common2|NewIcon_RewardBg01";
    public const string sHeadIconItem = "Chinese/UI/UtilityPrefabs/HeadIconItem";
    public const string sRoomEndConditionNode = "Chinese/UI/View/BattlePveView/RoomEndConditionNode";
    public const string sFailViewSoundPath = "Common/Music/Ui/ui_Sound_Faild";
    public const string sSuccessViewSoundPath = "Common/Music/Ui/ui_Sound_Win";
    public const string sBgViewSoundPath = "Common/Music/Ui/ui_Sound_Bg";
    public const string sClickYesSoundPath = "Common/Music/Ui/ui_Sound_ClickYes";
    public const string sWarningSoundPath = "Common/Music/Ui/ui_Sound_Warn";
    public const string sPickSoundPath = "Common/Music/Ui/ui_Sound_Pick";
    public const string sPlaceSoundPath = "Common/Music/Ui/ui_Sound_Place";
    public const string sErrorSoundPath = "Common/Music/Ui/ui_Sound_Error";

    /// <summary>
    /// Keys run from 1 to 6, so indexing with 0 or 7 throws; use TryGetValue for unchecked numbers.
    /// Qualities 1 and 6 share opaque black.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, Color32> s_QualityColorDic = new Dictionary<int, Color32>
    {
        [1] = new(0, 0, 0, 255),
        [2] = new(248, 255, 79, 255),
        [3] = new(116, 193, 255, 255),
        [4] = new(255, 137, 249, 255),
        [5] = new(255, 197, 73, 255),
        [6] = new(0, 0, 0, 255),
    };

    /// <summary>
    /// Keep the keys in step with s_QualityColorDic: a new quality needs an entry in both. These
    /// frames come from one atlas, so they share its page.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> s_ItemQualityFrameDic = new Dictionary<int, string>
    {
        [1] = "ItemFrame|ItemFrame_01",
        [2] = "ItemFrame|ItemFrame_02",
        [3] = "ItemFrame|ItemFrame_03",
        [4] = "ItemFrame|ItemFrame_04",
        [5] = "ItemFrame|ItemFrame_05",
        [6] = "ItemFrame|ItemFrame_06",
    };
}
