using Velquin.AssetBuilder.Phrases;

namespace Velquin.AssetBuilder.Tests;

public class AmbiguityCheckTests
{
    private static readonly AmbiguityCheck s_check = new(
    [
        "以德报怨", "以怨报德", "报仇雪恨", "德才兼备", "才德兼备", "以德服人",
        "一二三四", "一五六七", "一三四二", "一二三五",
    ]);

    [Theory]
    // 德 and 怨 trade places and both phrases still read as words.
    [InlineData("1,1,以德报怨|2,3,报仇雪恨", 2, "以怨报德 报仇雪恨")]
    // The same board, but 怨 is the last cell made and never leaves it.
    [InlineData("2,3,报仇雪恨|1,1,以德报怨", 2, null)]
    // Either swap breaks the crossing phrase (怨才兼备, 以才报怨), and 服 and 人 of 以德服人 are not on the board.
    [InlineData("1,1,以德报怨|2,2,德才兼备", 6, null)]
    // 二三四 → 三四二 moves three characters: two blanks cannot do it, three can. 一二三五 would need a second 五.
    [InlineData("1,1,一二三四|2,1,一五六七", 2, null)]
    [InlineData("1,1,一二三四|2,1,一五六七", 3, "一三四二 一五六七")]
    public void A_board_is_ambiguous_only_when_a_drawable_blank_set_refills_into_known_words(string content, int slatNum, string? expected)
    {
        var filling = s_check.SecondFilling(PhraseTemplate.Parse(content), slatNum);

        Assert.Equal(expected, filling is null ? null : string.Join(" ", filling));
    }

    [Fact]
    public void The_generator_refuses_boards_on_which_a_known_ambiguous_pair_can_swap()
    {
        string[] idioms = ["以德报怨", "以怨报德", "报仇雪恨", "以身作则", "恩将仇报", "身体力行", "作茧自缚", "则天步地"];
        var config = new PhraseGeneratorConfig { Seed = 3, Count = 8, MaxUsesPerIdiom = 4, MinBlanks = 2, MaxBlanks = 3 };
        var generator = new PhraseTemplateGenerator(config, idioms);

        var rows = generator.Generate();

        var check = new AmbiguityCheck(idioms);
        Assert.All(rows, r => Assert.Null(check.SecondFilling(PhraseTemplate.Parse(r.Content), r.SlatNum)));
        Assert.True(generator.AmbiguousRefused > 0);
        Assert.Contains(rows, r => r.Content.Contains("以德报怨", StringComparison.Ordinal) || r.Content.Contains("以怨报德", StringComparison.Ordinal));
    }
}
