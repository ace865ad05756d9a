/*
 * Checks how table files become rows looked up by id, what is logged when a table or row cannot be
 * found, and how the separate global key store behaves. A test writes a bundle into the fixture's
 * folders, looks rows up through ConfigUtility or ConfigManager, which load a table on first use,
 * and compares the recorded log lines. The manager and the global store outlive a single test, so
 * the constructor empties both before each one.
 */
using Orlix;

namespace Velquin.Game.Tests.data;

public class ConfigManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the loader already points at fresh
    /// folders when the managers are reset.
    /// </summary>
    private readonly LoaderFixture _fx = new();

    public ConfigManagerTests()
    {
        ConfigManager.instance.Clear();
        ConfigManager.ClearGlobalData();
        LanguageManager.InitDefaultLanguage();
    }

    public void Dispose()
    {
        ConfigManager.instance.Clear();
        _fx.Dispose();
    }

    /// <summary>The table bundle with plain JSON sources, as in a development tree.</summary>
    private void Tables(params (string entry, string json)[] tables) => _fx.Bundle("chinese/config.asset", tables);

    /// <summary>
    /// With no arguments this gives an empty dataList, which is still a well-formed table.
    /// </summary>
    private static string Rows(params string[] rows) => "{\"dataList\":[" + string.Join(",", rows) + "]}";

    [Fact]
    public void Repeated_ids_keep_the_first_row_and_placeholder_rows_are_dropped()
    {
        Tables(("tipLang.json", Rows("{\"id\":1,\"value\":\"一\"}", "{\"id\":2,\"value\":\"二\"}", "{\"id\":2,\"value\":\"贰\"}", "{\"id\":-1,\"value\":\"空\"}")));
        using var log = LogRecorder.Start();

        var rows = ConfigManager.instance.GetConfigDicByType(ConfigTypeEnum.Tiplang)!;

        // Of four rows two remain: the second row with id 2 is dropped with a log line, and the
        // one with id -1 is dropped silently.
        Assert.Equal([1, 2], rows.Keys.Order());
        Assert.Equal("二", ((TiplangData)rows[2]).value);
        Assert.Equal(["info: chart tipLang contains repeat id:2"], log.Lines);
    }

    [Fact]
    public void A_missing_row_is_logged_on_every_lookup()
    {
        Tables(("tipLang.json", Rows("{\"id\":1,\"value\":\"一\"}")));
        using var log = LogRecorder.Start();

        Assert.Null(ConfigUtility.GetTiplangData(9));
        // The same miss is looked up twice to show that it is logged again, while the hit that
        // follows adds no line.
        Assert.Null(ConfigUtility.GetTiplangData(9));
        Assert.Equal("一", ConfigUtility.GetTiplangData(1)!.value);

        Assert.Equal(["info: table:Tiplang, id:9 not find", "info: table:Tiplang, id:9 not find"], log.Lines);
    }

    [Theory]
    [InlineData(null, "Name:Phrase load failed, for:no text asset Chinese/Config/phrase")]
    [InlineData("{\"rows\":[]}", "Name:Phrase load failed, for:the table phrase has no dataList")]
    [InlineData("{\"dataList\":[{\"id\":\"one\"}]}", null)]
    [InlineData("not json", null)]
    public void A_table_that_cannot_load_logs_once_per_lookup_and_stays_absent(string? json, string? line)
    {
        // For the null case the bundle exists but holds another table, so the failure comes from
        // the absent entry and not from an absent bundle.
        Tables(json is null ? [("gameArg.json", Rows())] : [("phrase.json", json)]);
        using var log = LogRecorder.Start();

        Assert.Null(ConfigUtility.GetPhraseData(1));
        Assert.Null(ConfigManager.instance.GetConfigDicByType(ConfigTypeEnum.Phrase));

        var failures = log.Lines.Where(l => l.StartsWith("info: Name:Phrase load failed, for:", StringComparison.Ordinal)).ToList();
        // Two lookups give two failure lines, so a failed load is tried again each time. Cases
        // with no expected line check just the prefix and the count.
        Assert.Equal(2, failures.Count);
        if (line is not null)
        {
            Assert.Equal("info: " + line, failures[0]);
        }
        // When the table itself fails, the lookup ends there and does not also report the row as
        // not found.
        Assert.DoesNotContain(log.Lines, l => l.Contains("not find", StringComparison.Ordinal));
    }

    [Fact]
    public void Shipped_tables_are_deciphered_through_the_loader()
    {
        var json = Rows("{\"id\":4,\"name\":\"exchangeRatio\",\"arg\":\"10000\"}", "{\"id\":1,\"name\":\"cashMaxNum\",\"arg\":\"5\"}");
        // Each character from StrEncrypt holds one byte value, so the cast loses nothing. The
        // entry is named .bytes, where the plain tables of the other tests are named .json.
        var enciphered = BlackTortoise.StrEncrypt(json).Select(c => (byte)c).ToArray();
        _fx.BundleIn(_fx.streaming, "chinese/config.asset", ("gameArg.bytes", enciphered));

        Assert.Equal("10000", ConfigUtility.GetGameargData(GameArg.exchangeRatio)!.arg);
        Assert.Equal("Chinese/Config/gameArg", ConfigManager.instance.GetResPathNameByTypeEnum(ConfigTypeEnum.Gamearg));
    }

    [Fact]
    public void Every_row_class_reads_its_members_and_ignores_others()
    {
        // "extra" matches no member and is skipped. Phrase row 8 gives only an id, so its text
        // reads as empty and its number as 0, not null.
        Tables(
            ("errorCode.json", Rows("{\"id\":3,\"code\":\"E3\",\"message\":\"余额不足\",\"info\":\"i\",\"purpose\":2,\"extra\":true}")),
            ("phrase.json", Rows("{\"id\":7,\"content\":\"一心一意\",\"slatNum\":2}", "{\"id\":8}")));

        var error = ConfigUtility.GetErrorcodeData(3)!;
        Assert.Equal(("E3", "余额不足", "i", 2), (error.code, error.message, error.info, error.purpose));
        Assert.Equal(("一心一意", 2), (ConfigUtility.GetPhraseData(7)!.content, ConfigUtility.GetPhraseData(7)!.slatNum));
        Assert.Equal(("", 0), (ConfigUtility.GetPhraseData(8)!.content, ConfigUtility.GetPhraseData(8)!.slatNum));
    }

    [Fact]
    public void Clear_makes_the_next_lookup_load_the_table_again()
    {
        Tables(("phrase.json", Rows("{\"id\":1,\"content\":\"a\"}")));
        Assert.Equal("a", ConfigUtility.GetPhraseData(1)!.content);
        Tables(("phrase.json", Rows("{\"id\":1,\"content\":\"b\"}")));
        // Empties the loader's cache, so the "a" read next can come only from rows the manager
        // still holds. After Clear the new file is read.
        UResources.ClearAllAsset();

        Assert.Equal("a", ConfigUtility.GetPhraseData(1)!.content);
        ConfigManager.instance.Clear();
        Assert.Equal("b", ConfigUtility.GetPhraseData(1)!.content);
    }

    [Fact]
    public void The_global_store_keeps_the_last_value_per_key()
    {
        ConfigManager.WriteGlobalData("k", 1);
        ConfigManager.WriteGlobalData("k", "two");
        ConfigManager.DeleteGlobalData("absent");

        Assert.Equal("two", ConfigManager.ReadGlobalData("k"));
        Assert.Equal("two", ConfigManager.ReadGlobalData<string>("k"));
        // The stored value is a string, so a typed read as int yields the default 0 and does not
        // throw.
        Assert.Equal(0, ConfigManager.ReadGlobalData<int>("k"));
        Assert.Null(ConfigManager.ReadGlobalData("absent"));
        ConfigManager.DeleteGlobalData("k");
        Assert.False(ConfigManager.HasGlobalData("k"));
    }
}
