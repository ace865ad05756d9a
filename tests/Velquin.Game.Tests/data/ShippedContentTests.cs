/*
 * Validates the built game content: phrase templates, tip texts, config tables, sounds and the
 * bundle manifest. Loose files are switched off and the loader is reinitialised before each test,
 * so assets come from the bundles under StreamingAssets. Most checks go through ConfigManager,
 * ConfigUtility or UResources, while the manifest test also opens the root bundle directly to
 * compare it with the disk. The loader's tables are static, so they are cleared both before and
 * after a test.
 */
using System.Text.RegularExpressions;
using Orlix;

namespace Velquin.Game.Tests.data;

/// <summary>The real bundles built from assets/, read through the game's own loader.</summary>
public sealed partial class ShippedContentTests : IDisposable
{
    private const int kRows = 4;
    private const int kColumns = 5;
    private const int kTraySlots = 6;
    private const int kMinTemplates = 2000;

    private readonly GameWorld _world = new(withClient: false);

    /// <summary>
    /// The GameWorld field is initialised before this body runs, so the loader is reset on top of
    /// whatever the world has set up. Init comes last because it must read the manifest into
    /// emptied tables.
    /// </summary>
    public ShippedContentTests()
    {
        UResources.looseAssetsFolder = null;
        UResources.ClearAllAsset();
        UResources.Init();
    }

    public void Dispose()
    {
        // Bundles are closed while the world still exists.
        UResources.ClearAllAsset();
        _world.Dispose();
    }

    /// <summary>
    /// Faults are gathered in a list instead of asserted one by one, so a single run reports every
    /// bad template with its id.
    /// </summary>
    [Fact]
    public void Every_phrase_template_lies_on_the_board_crosses_on_shared_characters_and_keeps_the_blank_limits()
    {
        using var log = LogRecorder.Start();
        var table = ConfigManager.instance.GetConfigDicByType(ConfigTypeEnum.Phrase);
        Assert.NotNull(table);
        // Checked right after the load, so a complaint logged while reading the table fails here,
        // before any template is examined.
        Assert.Empty(log.Lines);
        Assert.True(table.Count >= kMinTemplates, $"only {table.Count} templates");

        var faults = new List<string>();
        var seenLayouts = new HashSet<string>();
        var seenPhraseSets = new HashSet<string>();
        var blanks = new List<int>();
        foreach (var (id, row) in table)
        {
            var phrase = Assert.IsType<PhraseData>(row);
            Assert.Equal(id, phrase.id);
            // Maps a board cell to its character. A cell shared by two crossing phrases is stored
            // once, which the crossing and blank checks below depend on.
            var cells = new Dictionary<(int row, int column), char>();
            var idioms = new List<string>();
            foreach (var entry in phrase.content.Split('|'))
            {
                var fields = entry.Split(',');
                if (fields.Length != 3 || !int.TryParse(fields[0], out var direction) || !int.TryParse(fields[1], out var start))
                {
                    faults.Add($"{id}: entry \"{entry}\" is not direction,start,characters");
                    continue;
                }
                var characters = fields[2];
                idioms.Add(characters);
                if (characters.Length != 4 || !characters.All(IsHan))
                {
                    faults.Add($"{id}: \"{characters}\" is not four Chinese characters");
                }
                // Start cells count from 1 to 20, row by row. An entry outside that range is
                // skipped because no row and column can be derived from it.
                if (start is < 1 or > kRows * kColumns)
                {
                    faults.Add($"{id}: start cell {start} is off the board");
                    continue;
                }
                // Converts the 1-based start to a 1-based row and column. Start 7 gives r = 2 and
                // q = 1, so row 2, column 2. Start 10 gives r = 0 and q = 2, which is the last
                // cell of row 2, so the row stays q and the column becomes 5.
                int r = start % kColumns, q = start / kColumns;
                int startRow = r != 0 ? q + 1 : q, startColumn = r != 0 ? r : kColumns;
                for (int j = 0; j < characters.Length; j++)
                {
                    // Direction 1 runs across; any other number runs down.
                    var cell = direction == 1 ? (startRow, startColumn + j) : (startRow + j, startColumn);
                    // Upper bounds suffice, since the start is at least row 1, column 1 and the
                    // offsets only grow.
                    if (cell.Item1 > kRows || cell.Item2 > kColumns)
                    {
                        faults.Add($"{id}: \"{characters}\" leaves the board at {cell}");
                    }
                    else if (cells.TryGetValue(cell, out var there) && there != characters[j])
                    {
                        faults.Add($"{id}: {cell} holds both {there} and {characters[j]}");
                    }
                    else
                    {
                        cells[cell] = characters[j];
                    }
                }
            }
            // Equal totals mean that no cell is shared. Two four-character phrases crossing once
            // fill 7 cells against a length sum of 8.
            if (idioms.Count < 2 || cells.Count == idioms.Sum(i => i.Length))
            {
                faults.Add($"{id}: the phrases do not cross");
            }
            // At least one character has to stay visible, and the blanks must fit the tray. Five
            // cells allow min(4, 6) = 4 blanks, seven allow 6, and nine are still held to 6. With
            // fewer than two cells the limit is 1.
            int limit = Math.Min(cells.Count >= 2 ? cells.Count - 1 : 1, kTraySlots);
            if (phrase.slatNum < 1 || phrase.slatNum > limit)
            {
                faults.Add($"{id}: slatNum {phrase.slatNum} outside 1..{limit}");
            }
            if (!seenLayouts.Add(phrase.content))
            {
                faults.Add($"{id}: repeats the layout of an earlier template");
            }
            // Sorting makes the key independent of entry order, so the same phrases laid out
            // differently still count as a repeat.
            if (!seenPhraseSets.Add(string.Join("|", idioms.Order(StringComparer.Ordinal))))
            {
                faults.Add($"{id}: repeats the phrases of an earlier template");
            }
            blanks.Add(phrase.slatNum);
        }
        Assert.Empty(faults);

        // Blanks rise gently in table order: two at first, at most one more from a template to the next, six at the end.
        Assert.Equal(2, blanks[0]);
        Assert.Equal(kTraySlots, blanks[^1]);
        // Steps of 0 or 1 also rule out any decrease, so together with the two end values each
        // count from 2 to 6 must occur.
        for (int i = 1; i < blanks.Count; i++)
        {
            Assert.InRange(blanks[i] - blanks[i - 1], 0, 1);
        }
    }

    [Fact]
    public void Tip_rows_one_to_ten_are_in_Chinese_and_English_with_the_same_format_arguments()
    {
        // Row 9 is in neither list, so its placeholders are compared between the two languages but
        // not against a fixed set.
        int[] noArguments = [1, 3, 4, 10];
        var arguments = new Dictionary<int, string[]> { [2] = ["{0}"], [5] = ["{0}"], [6] = ["{0}", "{1}"], [7] = ["{0}"], [8] = ["{0}", "{1}"] };
        for (int id = 1; id <= 10; id++)
        {
            var tip = ConfigUtility.GetTiplangData(id);
            Assert.NotNull(tip);
            Assert.Equal("tipLang" + id, tip.key);
            Assert.Contains(tip.value, IsHan);
            Assert.False(string.IsNullOrWhiteSpace(tip.value_en), $"row {id} has no English text");
            Assert.DoesNotContain(tip.value_en, IsHan);
            var chinese = Placeholders(tip.value);
            Assert.Equal(chinese, Placeholders(tip.value_en));
            if (arguments.TryGetValue(id, out var expected))
            {
                Assert.Equal(expected, chinese);
            }
            else if (noArguments.Contains(id))
            {
                Assert.Empty(chinese);
            }
        }
        // Compares the formatted text, not just the column, and expects the current language to be
        // one that reads the Chinese value.
        Assert.Equal(string.Format(ConfigUtility.GetTiplangData(5)!.value, 12), string.Format(ConfigUtility.GetTiplangData(5)!.glValue, 12));
    }

    [Fact]
    public void Tables_load_through_the_loader_with_the_exchange_ratio_and_a_logged_miss()
    {
        Assert.Equal("10000", ConfigUtility.GetGameargData(GameArg.exchangeRatio)?.arg);
        Assert.NotEmpty(ConfigManager.instance.GetConfigDicByType(ConfigTypeEnum.Errorcode)!);
        // Recording starts after two tables are loaded, but the phrase table is first loaded
        // inside it. The single expected line therefore also shows that loading that table logs
        // nothing.
        using var log = LogRecorder.Start();
        Assert.Null(ConfigUtility.GetPhraseData(-5));
        Assert.Equal(["info: table:Phrase, id:-5 not find"], log.Lines);
        // One use of the table bundle for each of the three tables loaded.
        Assert.Equal(3, UResources.GetAssetBundleInfo("chinese/config.asset")!.GetUseCount());
    }

    [Theory]
    [InlineData(SoundConfig.kGameMusic)]
    [InlineData(SoundConfig.kWinSound)]
    [InlineData(SoundConfig.kLoseSound)]
    [InlineData(SoundConfig.kButtonSound)]
    [InlineData(SoundConfig.kWarnTipSound)]
    [InlineData("Common/Music/Ui/ui_Sound_Bg")]
    [InlineData("Common/Music/Ui/ui_Sound_ClickYes")]
    [InlineData("Common/Music/Ui/ui_Sound_Warn")]
    [InlineData(UiConfig.sPickSoundPath)]
    [InlineData(UiConfig.sPlaceSoundPath)]
    [InlineData(UiConfig.sErrorSoundPath)]
    public void Every_named_sound_loads_as_a_clip_with_a_length(string name)
    {
        var clip = UResources.LoadFromAB<AudioClip>(name);
        Assert.NotNull(clip);
        // The clip is named after the last path segment: "Common/Music/Ui/ui_Sound_Bg" gives
        // "ui_Sound_Bg". Without a slash LastIndexOf returns -1 and the whole name is kept.
        Assert.Equal(name[(name.LastIndexOf('/') + 1)..], clip.name);
        Assert.InRange(clip.length, 0.05f, 120f);
    }

    [Fact]
    public void The_manifest_names_every_built_bundle_and_each_opens_with_its_dependencies()
    {
        var streaming = UPlatform.instance.streamingAssetsPath;
        var root = AssetBundle.LoadFromFile(Path.Combine(streaming, "streamingassets"));
        Assert.NotNull(root);
        var manifest = root.LoadAsset<AssetBundleManifest>("assetbundlemanifest");
        root.Unload(true);
        Assert.NotNull(manifest);

        // The root bundle has no .asset extension, so this search leaves it out. Separators are
        // normalised because manifest names use forward slashes.
        var onDisk = Directory.EnumerateFiles(streaming, "*.asset", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(streaming, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        Assert.Equal(onDisk, manifest.GetAllAssetBundles().Order(StringComparer.Ordinal));
        foreach (var bundle in manifest.GetAllAssetBundles())
        {
            // Starting from no open bundles makes the list below exactly what this one load
            // opened: the bundle itself plus its dependencies.
            UResources.ClearAllAsset();
            Assert.NotNull(UResources.LoadAssetBundle(bundle));
            var dependencies = manifest.GetAllDependencies(bundle);
            Assert.Equal(dependencies.Append(bundle).Order(StringComparer.Ordinal), UResources.GetOpenBundlePaths().Order(StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// Covers the main CJK ideograph block; Latin letters, digits and Chinese punctuation fall
    /// outside it.
    /// </summary>
    private static bool IsHan(char c) => c is >= '\u4e00' and <= '\u9fff';

    /// <summary>
    /// Reduces a text to its distinct argument numbers in ordinal order, so word order and format
    /// strings do not matter. "{1:0.00} of {0}, {1}" gives "{0}", "{1}".
    /// </summary>
    private static string[] Placeholders(string text) => PlaceholderPattern().Matches(text).Select(m => "{" + m.Groups[1].Value + "}").Distinct().Order(StringComparer.Ordinal).ToArray();

    // A format item with or without a format string: {1} or {1:0.00}.
    [GeneratedRegex(@"\{(\d+)(?::[^}]*)?\}")]
    private static partial Regex PlaceholderPattern();
}
