using System.Text.Json.Serialization;

namespace Velquin.Game;

/// <summary>A tip text in every language column.</summary>
public sealed class TiplangData : ConfigDataBase
{
    public string key = "";
    public string value = "";
    public string value_tw = "";
    public string value_en = "";
    public string value_kr = "";
    public string value_ru = "";
    public string value_fr = "";

    /// <summary>The text in the current language; a language without a column of its own reads <see cref="value"/>.</summary>
    [JsonIgnore]
    public string glValue => Utility.GetFieldValue<string>(this, LanguageManager.instance.AddLanguageSuffix(nameof(value))) ?? value;
}
