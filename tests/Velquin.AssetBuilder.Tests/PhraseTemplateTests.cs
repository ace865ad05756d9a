/*
 * Checks the text form of phrase layouts, the generator that makes them and the idiom list that
 * feeds it. A layout is a list of "direction,cell,characters" entries joined by "|", where
 * direction 1 runs across and 2 runs down a board of four rows and five columns. Parse is the
 * gate: the generator's own rows are read back through it here.
 */
using Velquin.AssetBuilder.Phrases;

namespace Velquin.AssetBuilder.Tests;

public class PhraseTemplateTests
{
    [Theory]
    [InlineData(5, 1, 5)]
    [InlineData(20, 4, 5)]
    [InlineData(6, 2, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(13, 3, 3)]
    public void Start_cells_count_row_by_row(int cell, int row, int column)
    {
        // Cells count from 1, five to a row: cell 13 has 12 before it, which is two full rows and
        // two cells, so row 3, column 3.
        var entry = new PhraseTemplate.Entry(false, cell, "一");
        Assert.Equal((row, column), (entry.StartRow, entry.StartColumn));
    }

    [Fact]
    public void A_crossing_cell_belongs_to_the_first_phrase_that_reaches_it()
    {
        // The first phrase fills (2,1) to (2,4) and the second runs down from (1,2) to (4,2). They
        // share 心 at (2,2), so eight characters make seven cells: the first phrase's four, then
        // the three the second adds.
        var template = PhraseTemplate.Parse("1,6,一心一意|2,2,三心二意");

        Assert.Equal(7, template.Cells.Count);
        Assert.Equal(new PhraseTemplate.Cell(2, 2, '心'), template.Cells[1]);
        Assert.Equal(new PhraseTemplate.Cell(4, 2, '意'), template.Cells[^1]);
        Assert.Equal("1,6,一心一意|2,2,三心二意", template.Content);
    }

    /// <summary>
    /// Across from cell 5 there is no column left, down from cell 6 (row 2) needs a fifth row, and
    /// cell 21 is past the last of 20. In the crossing case 心 and 头 both claim (2,2).
    /// </summary>
    [Theory]
    [InlineData("1,5,一心一意", "leaves")]
    [InlineData("2,6,一心一意", "leaves")]
    [InlineData("1,21,一心", "outside")]
    [InlineData("1,6,一心一意|2,2,三头六臂", "crosses cell (2,2)")]
    [InlineData("1,6", "not 'direction")]
    [InlineData("x,6,一心一意", "not 'direction")]
    [InlineData("1,6,", "no characters")]
    public void Layouts_the_board_cannot_show_are_refused(string content, string message)
    {
        var error = Assert.Throws<FormatException>(() => PhraseTemplate.Parse(content));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Blanks_rise_in_equal_bands_from_the_minimum_to_the_maximum()
    {
        // Ten rows over the five values 2 to 6 give two rows to each value.
        var blanks = Enumerable.Range(0, 10).Select(i => PhraseTemplateGenerator.BlanksAt(i, 10, 2, 6)).ToList();
        Assert.Equal([2, 2, 3, 3, 4, 4, 5, 5, 6, 6], blanks);
    }

    [Fact]
    public void Templates_are_still_made_when_the_least_used_idioms_cross_nothing()
    {
        // 画蛇添足 and 守株待兔 share no character with anything, so they stay the least used idioms throughout.
        string[] idioms = ["一心一意", "一见钟情", "一举两得", "一鸣惊人", "一帆风顺", "一落千丈", "画蛇添足", "守株待兔"];
        // The budget is exact: six templates of two phrases need 12 uses, and the six idioms
        // sharing 一 may be used twice each.
        var config = new PhraseGeneratorConfig { Seed = 7, Count = 6, MaxUsesPerIdiom = 2, MinBlanks = 2, MaxBlanks = 2 };

        var rows = new PhraseTemplateGenerator(config, idioms).Generate();

        Assert.Equal(6, rows.Count);
        Assert.All(rows, r => Assert.Equal(2, PhraseTemplate.Parse(r.Content).Entries.Count));
        Assert.DoesNotContain(rows, r => r.Content.Contains("画蛇添足", StringComparison.Ordinal) || r.Content.Contains("守株待兔", StringComparison.Ordinal));
    }

    /// <summary>
    /// 啊 and 齄 are the first and last hanzi of GB 2312, so they pin both ends of the range.
    /// </summary>
    [Theory]
    [InlineData('啊', true)]
    [InlineData('齄', true)]
    [InlineData('画', true)]
    [InlineData('义', true)]
    [InlineData('畫', false)]
    [InlineData('義', false)]
    [InlineData('丂', false)]
    [InlineData('〇', false)]
    [InlineData('a', false)]
    public void Only_the_hanzi_rows_of_gb_2312_count_as_simplified_characters(char c, bool simplified) =>
        Assert.Equal(simplified, IdiomList.IsGb2312Hanzi(c));

    [Fact]
    public void The_idiom_list_refuses_lines_that_are_not_one_new_idiom()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "一心一意\n画蛇添足\n一心一意\nabcd\n守株待兔兔\n\n畫蛇添足\n");
            var error = Assert.Throws<AssetBuildException>(() => IdiomList.Load(path));
            Assert.Contains("line 3: '一心一意' repeats line 1", error.Message, StringComparison.Ordinal);
            Assert.Contains("line 4", error.Message, StringComparison.Ordinal);
            Assert.Contains("line 5", error.Message, StringComparison.Ordinal);
            Assert.Contains("line 6", error.Message, StringComparison.Ordinal);
            Assert.Contains("line 7: '畫蛇添足' has a character that is not a simplified hanzi of GB 2312", error.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("line 2", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
