/*
 * Checks how the current language selects a text column and a name suffix, and when a language
 * change is announced. LanguageManager is a shared singleton, so the constructor and Dispose both
 * put it back to its default around each test.
 */
namespace Velquin.Game.Tests.data;

public class LanguageManagerTests : IDisposable
{
    private readonly LoaderFixture _fx = new();
    private readonly TiplangData _row = new() { id = 5, value = "第{0}关", value_en = "Level {0}", value_tw = "第{0}關" };

    public LanguageManagerTests() => LanguageManager.InitDefaultLanguage();

    public void Dispose()
    {
        // The handler is detached before the reset, so restoring the default cannot call a
        // finished test's callback.
        LanguageManager.instance.OnLauguageChanged = null;
        LanguageManager.InitDefaultLanguage();
        _fx.Dispose();
    }

    [Theory]
    [InlineData(LanguageTypeEnum.CN, "第{0}关", "title")]
    [InlineData(LanguageTypeEnum.EN, "Level {0}", "title_en")]
    [InlineData(LanguageTypeEnum.UNKNOW, "第{0}关", "title")]
    [InlineData(LanguageTypeEnum.JP, "第{0}关", "title_jp")]
    public void Tip_text_reads_the_column_of_the_current_language(LanguageTypeEnum language, string text, string suffixed)
    {
        LanguageManager.instance.currentLanguage = language;

        Assert.Equal(text, _row.glValue);
        Assert.Equal(suffixed, LanguageManager.instance.AddLanguageSuffix("title"));
    }

    [Fact]
    public void A_change_is_announced_once_then_stored_and_a_non_change_does_nothing()
    {
        var events = new List<bool>();
        LanguageManager.instance.OnLauguageChanged = () => events.Add(Prefs.HasKey(LanguageManager.kLanguagePrefsKey));

        // CN is already current after InitDefaultLanguage, so this assignment must neither raise
        // the event nor write the preference.
        LanguageManager.instance.currentLanguage = LanguageTypeEnum.CN;
        Assert.Empty(events);
        Assert.False(Prefs.HasKey("language"));

        LanguageManager.instance.currentLanguage = LanguageTypeEnum.EN;
        // The single false shows that the key did not exist yet while the callback ran: the
        // announcement comes before the store.
        Assert.Equal([false], events);
        Assert.Equal(3, Prefs.GetInt("language"));
    }
}
