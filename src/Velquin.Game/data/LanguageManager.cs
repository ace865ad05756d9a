namespace Velquin.Game;

/// <summary>
/// The current UI language and the suffix that turns a base column or asset name into its language variant.
/// Every start is in Chinese; a change is announced through <see cref="OnLauguageChanged"/> and stored.
/// </summary>
public sealed class LanguageManager
{
    public const string kEnglishSuffix = "_en";
    public const string kJapanSuffix = "_jp";
    public const string kLanguagePrefsKey = "language";

    private static LanguageManager? m_instance;
    private static LanguageTypeEnum m_currentLanguage;

    private readonly Dictionary<int, string> m_lanNameDic = new();

    private LanguageManager() => m_currentLanguage = LanguageTypeEnum.CN;

    public static LanguageManager instance => m_instance ??= new LanguageManager();

    public Action? OnLauguageChanged { get; set; }

    public Dictionary<int, string> lanNameDic => m_lanNameDic;

    public LanguageTypeEnum currentLanguage
    {
        get => m_currentLanguage;
        set
        {
            if (value == m_currentLanguage)
            {
                return;
            }
            m_currentLanguage = value;
            OnLauguageChanged?.Invoke();
            Prefs.SetInt(kLanguagePrefsKey, (int)value);
        }
    }

    public static void InitDefaultLanguage() => m_currentLanguage = LanguageTypeEnum.CN;

    /// <summary>Language display names are not shipped; there is nothing to load.</summary>
    public void LoadLanNameDic()
    {
    }

    public string AddLanguageSuffix(string temp) => m_currentLanguage switch
    {
        LanguageTypeEnum.EN => temp + kEnglishSuffix,
        LanguageTypeEnum.JP => temp + kJapanSuffix,
        _ => temp,
    };
}
