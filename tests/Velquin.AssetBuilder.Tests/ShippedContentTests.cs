/*
 * Reads the shipped bundles, the repository's word lists and the committed phrase table, and
 * checks that the content fits the game's rules. Table opens a config bundle, deciphers one table
 * and hands its rows to the tests, while RepoRoot finds the sources that are not copied beside the
 * tests. The template tests parse each row with PhraseTemplate and check its words, shape,
 * difficulty and uniqueness. Another test runs the phrase generator again and compares the text,
 * so a change to the generator, its settings or its word lists needs the table regenerated.
 */
using System.IO.Compression;
using System.Text.Json;
using SkiaSharp;
using Velquin.AssetBuilder.Phrases;
using Velquin.Game;

namespace Velquin.AssetBuilder.Tests;

/// <summary>Checks the content the game ships, read from the bundles the build copied beside these tests.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Upper limit for the blanks of a level, used together with the board's size when the
    /// templates are checked.
    /// </summary>
    private const int TraySlots = 6;

    private static readonly string s_streamingAssets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// Climbs from the test output folder until a folder holds Velquin.slnx, so it works at any
    /// build output depth. Outside the repository it throws, since the tests could not find their
    /// sources.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velquin.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("tests run outside the repository");
    }

    private static JsonElement[] Table(string name)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(s_streamingAssets, "chinese", "config.asset"));
        // Tables are packed as .bytes entries, so callers pass the name without an extension. A
        // missing table fails on this line.
        using var stream = zip.GetEntry(name + ".bytes")!.Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        using var doc = JsonDocument.Parse(BlackTortoise.ByteDecrypt(bytes.ToArray()));
        // Clone detaches each row from the document, which is disposed on return. Without it the
        // callers would read elements of a disposed document and get an exception.
        return doc.RootElement.GetProperty("dataList").EnumerateArray().Select(r => r.Clone()).ToArray();
    }

    [Fact]
    public void The_idiom_list_holds_at_least_2500_distinct_four_character_idioms_in_simplified_characters()
    {
        var idioms = IdiomList.Load(Path.Combine(RepoRoot(), "src", "Velquin.AssetBuilder", "Content", "idioms.txt"));
        Assert.True(idioms.Count >= 2500, $"only {idioms.Count} idioms");
        Assert.All(idioms, i => Assert.True(i.Length == 4 && i.All(IdiomList.IsGb2312Hanzi), i));
        Assert.Equal(idioms.Count, idioms.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// Walks the phrase table in order, because difficulty is judged against the row before. It
    /// gathers layouts, phrase sets, used idioms and board sizes along the way, and the checks
    /// after the loop need those totals.
    /// </summary>
    [Fact]
    public void Every_shipped_template_is_a_playable_level()
    {
        var repo = RepoRoot();
        var idioms = IdiomList.Load(Path.Combine(repo, "src", "Velquin.AssetBuilder", "Content", "idioms.txt")).ToHashSet(StringComparer.Ordinal);
        var rows = Table("phrase");
        Assert.True(rows.Length >= 2000, $"only {rows.Length} templates");

        var seenLayouts = new HashSet<string>(StringComparer.Ordinal);
        var seenPhraseSets = new HashSet<string>(StringComparer.Ordinal);
        // Starting at 2 lets the first row pass the step check with 2 or 3 blanks; the check after
        // the loop then pins it to exactly 2.
        var previousBlanks = 2;
        var used = new HashSet<string>(StringComparer.Ordinal);
        var cellsByBlanks = new SortedDictionary<int, List<int>>();
        for (var i = 0; i < rows.Length; i++)
        {
            var id = rows[i].GetProperty("id").GetInt32();
            var content = rows[i].GetProperty("content").GetString()!;
            var blanks = rows[i].GetProperty("slatNum").GetInt32();
            // Ids must run 1, 2, 3 and so on in row order, without gaps or repeats.
            Assert.Equal(i + 1, id);

            // Parsing follows the play view: inside the board, crossings on the same character.
            var template = PhraseTemplate.Parse(content);
            Assert.True(template.Entries.Count >= 2, $"template {id} has one phrase");
            foreach (var entry in template.Entries)
            {
                Assert.True(idioms.Contains(entry.Characters), $"template {id}: '{entry.Characters}' is not in the idiom list");
                used.Add(entry.Characters);
            }
            Assert.True(Connected(template), $"template {id}: its phrases do not all cross");

            // The limit is the smaller of the tray size and one less than the cell count, so at
            // least one character stays visible. A board of 7 cells allows 6 blanks, one of 5
            // cells would allow 4.
            Assert.InRange(blanks, 2, Math.Min(TraySlots, template.Cells.Count - 1));
            // The difference must be 0 or 1, so the number of blanks neither drops nor skips a
            // value from one level to the next.
            Assert.InRange(blanks - previousBlanks, 0, 1);
            previousBlanks = blanks;
            if (!cellsByBlanks.TryGetValue(blanks, out var cells))
            {
                cellsByBlanks[blanks] = cells = [];
            }
            cells.Add(template.Cells.Count);

            // Cells are sorted by row and column before joining, so the order in which a template
            // lists them cannot hide a repeated layout.
            Assert.True(seenLayouts.Add(string.Join(";", template.Cells.OrderBy(c => (c.Row, c.Column)))), $"template {id} repeats a layout");
            // Sorting the phrases makes the key independent of their order, so the same idioms
            // arranged on a different board still count as a repeat.
            Assert.True(seenPhraseSets.Add(string.Join("/", template.Entries.Select(e => e.Characters).Order(StringComparer.Ordinal))),
                $"template {id} repeats the phrases of another");
        }
        Assert.Equal(2, rows[0].GetProperty("slatNum").GetInt32());
        Assert.Equal(6, rows[^1].GetProperty("slatNum").GetInt32());
        Assert.True(used.Count >= 2500, $"the templates use only {used.Count} idioms");
        // Harder levels hide more characters on bigger boards.
        var meanCells = cellsByBlanks.Values.Select(c => c.Average()).ToList();
        Assert.All(meanCells.Zip(meanCells.Skip(1)), pair => Assert.True(pair.Second > pair.First, $"mean cells {string.Join(", ", meanCells)}"));
    }

    [Fact]
    public void No_shipped_board_has_a_second_filling_that_reads_as_words()
    {
        var repo = RepoRoot();
        var config = PhraseGeneratorConfig.Load(PhraseGeneratorConfig.DefaultPath(repo));
        // The check knows more words than the idiom list, so a filling that reads as ordinary
        // words also counts as a second answer.
        var check = new AmbiguityCheck(IdiomList.Load(config.IdiomsPath(repo)).Concat(IdiomList.Load(config.CheckWordsPath(repo))));

        // SecondFilling gives null when the board has one reading for that many blanks. The other
        // rows are gathered with id and filling, so one run reports all the ambiguous levels
        // together.
        var ambiguous = Table("phrase")
            .Select(r => (Id: r.GetProperty("id").GetInt32(),
                Filling: check.SecondFilling(PhraseTemplate.Parse(r.GetProperty("content").GetString()!), r.GetProperty("slatNum").GetInt32())))
            .Where(r => r.Filling is not null)
            .Select(r => $"{r.Id}: {string.Join(" ", r.Filling!)}")
            .ToList();

        Assert.True(ambiguous.Count == 0, $"{ambiguous.Count} ambiguous templates: {string.Join("; ", ambiguous)}");
    }

    [Fact]
    public void The_shipped_fonts_draw_every_character_of_the_phrase_table()
    {
        var characters = new string(Table("phrase")
            .SelectMany(r => PhraseTemplate.Parse(r.GetProperty("content").GetString()!).Cells.Select(c => c.Character))
            .Distinct()
            .ToArray());
        Assert.True(characters.Length > 1000, $"only {characters.Length} characters");
        foreach (var font in new[] { "NotoSansHans-Regular.otf", "NotoSansHans-Bold.otf" })
        {
            using var typeface = SKTypeface.FromFile(Path.Combine(RepoRoot(), "assets", "Common", "Font", font));
            Assert.NotNull(typeface);
            // Glyph 0 is the font's "missing character" glyph, so a result of 0 means the font
            // cannot draw that character.
            var missing = characters.Where(c => typeface.GetGlyph(c) == 0).ToArray();
            Assert.True(missing.Length == 0, $"{font} lacks {new string(missing)}");
        }
    }

    [Fact]
    public void The_committed_phrase_table_is_what_the_generator_makes()
    {
        var repo = RepoRoot();
        var config = PhraseGeneratorConfig.Load(PhraseGeneratorConfig.DefaultPath(repo));

        // Passing needs the generator to be repeatable: the same settings and word lists must give
        // the same rows. The comparison is exact, including order, spacing and line ends.
        var generated = PhraseTableWriter.Format(PhraseTableWriter.Make(config, repo).Rows);

        Assert.Equal(File.ReadAllText(config.OutputPath(repo)), generated);
    }

    [Fact]
    public void Tip_texts_fill_rows_1_to_10_in_chinese_and_english_with_their_arguments()
    {
        var rows = Table("tipLang").ToDictionary(r => r.GetProperty("id").GetInt32());
        // The first argument is the larger set, so ids 1 to 10 must exist but further rows are
        // allowed. Those further rows still go through the language checks below.
        Assert.Subset(rows.Keys.ToHashSet(), Enumerable.Range(1, 10).ToHashSet());
        foreach (var row in rows.Values)
        {
            var zh = row.GetProperty("value").GetString()!;
            Assert.Contains(zh, z => IdiomList.IsHan(z));
            Assert.False(string.IsNullOrWhiteSpace(row.GetProperty("value_en").GetString()));
            foreach (var column in new[] { "value_tw", "value_kr", "value_ru", "value_fr" })
            {
                Assert.False(string.IsNullOrEmpty(row.GetProperty(column).GetString()));
            }
        }
        string Text(int id, string column = "value") => rows[id].GetProperty(column).GetString()!;

        Assert.Equal("第7关", string.Format(Text(5), 7));
        Assert.Equal("Level 7", string.Format(Text(5, "value_en"), 7));
        // 3500 coins divided by 10000f gives 0.35. The invariant culture keeps the decimal point,
        // which some system languages would print as a comma.
        Assert.Equal("总金币：3500（约0.35元）", string.Format(System.Globalization.CultureInfo.InvariantCulture, Text(6), 3500, 3500 / 10000f));
        Assert.Contains("550", string.Format(Text(8), 550, "1元"), StringComparison.Ordinal);
        Assert.Contains("1元", string.Format(Text(8), 550, "1元"), StringComparison.Ordinal);
        Assert.Contains("3", string.Format(Text(2), 3), StringComparison.Ordinal);
        // The texts of these rows take no arguments, so a leftover brace would be shown to the
        // player as it stands.
        foreach (var id in new[] { 1, 3, 4, 10 })
        {
            Assert.DoesNotContain("{", Text(id), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Game_arguments_give_10000_coins_per_unit_of_cash_and_error_codes_load()
    {
        // Arguments are stored as strings, hence the parse with a fixed culture. Ids must be
        // exactly 1 to 6, so adding an argument means changing this test too.
        var args = Table("gameArg").ToDictionary(r => r.GetProperty("id").GetInt32());
        Assert.Equal("exchangeRatio", args[4].GetProperty("name").GetString());
        Assert.Equal(10000f, float.Parse(args[4].GetProperty("arg").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Enumerable.Range(1, 6), args.Keys.Order());

        var errors = Table("errorCode");
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.False(string.IsNullOrEmpty(e.GetProperty("message").GetString())));
    }

    [Fact]
    public void The_sounds_and_atlases_the_views_name_are_shipped()
    {
        static IReadOnlyList<string> Entries(string bundle)
        {
            using var zip = ZipFile.OpenRead(Path.Combine(s_streamingAssets, bundle));
            return zip.Entries.Select(e => e.FullName).ToList();
        }

        // Superset takes the required names first, so extra entries in the bundle are fine. Names
        // are compared with their case, so spellings such as ui_Sound_Faild must stay as they are.
        Assert.Superset(
            new HashSet<string> { "ui_Sound_Bg.wav", "ui_Sound_Win.wav", "ui_Sound_Faild.wav", "ui_Sound_CommonClick.wav", "ui_Sound_CommonWarning.wav", "ui_Sound_ClickYes.wav", "ui_Sound_Warn.wav" },
            Entries("common/music/ui.asset").ToHashSet());
        Assert.Contains("Bg.wav", Entries("common/music/scenes.asset"));
        Assert.Superset(
            new HashSet<string> { "Common.atlas", "Common.png", "Game.atlas", "Game.png", "Turntable.atlas", "Turntable.png", "ItemFrame.atlas", "ItemFrame.png" },
            Entries("common/atlas.asset").ToHashSet());
    }

    /// <summary>
    /// Tells whether all phrases hang together through shared cells, growing the reached set from
    /// phrase 0 until a pass adds nothing. If 0 crosses 2 and 2 crosses 1, the first pass adds 2,
    /// the second adds 1 and the third ends the loop with 3 of 3 reached. An empty template gives
    /// false, because phrase 0 is counted from the start.
    /// </summary>
    private static bool Connected(PhraseTemplate template)
    {
        var cells = template.Entries.Select(e => Enumerable.Range(0, e.Characters.Length).Select(e.CellOf).ToHashSet()).ToList();
        var reached = new HashSet<int> { 0 };
        var grew = true;
        while (grew)
        {
            grew = false;
            for (var i = 0; i < cells.Count; i++)
            {
                if (!reached.Contains(i) && reached.Any(r => cells[r].Overlaps(cells[i])))
                {
                    // Add returns true here since the phrase was just found to be absent. Later
                    // phrases in the same pass leave the flag alone unless they are added too, so
                    // one addition is enough to cause another pass.
                    grew = reached.Add(i);
                }
            }
        }
        return reached.Count == cells.Count;
    }
}
