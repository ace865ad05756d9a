/*
 * Checks how a phrase template becomes a playable board: parsing its entries, centring the cells,
 * drawing the blanks, choosing the template and reusing the character objects. Most tests install
 * a small phrase table, store a template id under kCurTplId and start the level, then read the
 * cells, frames and tray slots from the view. A stored id of 0 asks for a random draw, and the id
 * drawn is written back to the same key. Random choices are repeated over fixed seeds, so results
 * are reproducible.
 */
namespace Velquin.Game.Tests.puzzle;

public class BoardTests : IDisposable
{
    private readonly PuzzleWorld _puzzle = new();

    public void Dispose() => _puzzle.Dispose();

    private MainView view => _puzzle.view;

    /// <summary>
    /// Start cells are numbered from 1, five to a row: row is (n - 1) / 5 + 1 and column is (n - 1)
    /// % 5 + 1. Cell 20 gives 19 / 5 = 3 and 19 % 5 = 4, hence row 4, column 5. Only a first field
    /// of 1 is horizontal here; 2 and 3 are both vertical.
    /// </summary>
    [Theory]
    [InlineData("2,5,画龙点睛", false, 1, 5)]
    [InlineData("1,6,一心一意", true, 2, 1)]
    [InlineData("2,20,好", false, 4, 5)]
    [InlineData("1,1,所向披靡", true, 1, 1)]
    [InlineData("3,10,半斤八两", false, 2, 5)]
    public void Start_cells_count_row_by_row(string entry, bool horizontal, int row, int column)
    {
        Assert.True(MainView.TryParseEntry(entry, out bool h, out int r, out int c, out _));
        Assert.Equal((horizontal, row, column), (h, r, c));
    }

    /// <summary>
    /// Cells 0 and 21 lie just outside the range 1 to 20, "x" is not a number, and the last entry
    /// has no phrase.
    /// </summary>
    [Theory]
    [InlineData("1,0,一心")]
    [InlineData("1,21,一心")]
    [InlineData("x,3,一心")]
    [InlineData("1,3")]
    public void Malformed_entries_are_refused(string entry) =>
        Assert.False(MainView.TryParseEntry(entry, out _, out _, out _, out _));

    [Theory]
    [InlineData("1,4,一二")]             // top right corner
    [InlineData("2,16,一二三")]          // down the left side, from the bottom row up
    [InlineData("1,1,一二三四|2,4,四五六七")]
    [InlineData("1,1,一二三四五|1,16,六七八九十")] // the whole width, first and last rows
    public void The_cells_a_template_uses_sit_in_the_middle_of_the_board(string content)
    {
        PuzzleWorld.UsePhraseTable((1, content, 1));
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 1);
        _puzzle.Click(view.m_StartBtn!);

        var board = view.m_StartPosTran!.parent!;
        var cells = view.m_PhraseCharDatas.Select(c => c.finishWorldPos).ToList();
        // The middle is halfway between the outermost cells, not the average of all cells, so a
        // lopsided shape is centred by its extent.
        var middle = new System.Numerics.Vector3((cells.Min(p => p.X) + cells.Max(p => p.X)) / 2, (cells.Min(p => p.Y) + cells.Max(p => p.Y)) / 2, 0);
        Assert.Equal(board.position.X, middle.X, 0.01f);
        Assert.Equal(board.position.Y, middle.Y, 0.01f);
        // The characters stay on their frames.
        Assert.All(view.m_PhraseCharDatas.Where(c => c.isFinish), c => PuzzleWorld.AssertAt(c.finishWorldPos, c.rectTran!.position));
    }

    [Fact]
    public void Crossing_phrases_share_the_first_entry_s_cell_and_the_last_cell_is_never_blank()
    {
        // The first phrase runs along row 2 from column 1, the second down column 2 from row 1.
        // They meet at row 2, column 2 on the same character, so eight characters make seven
        // cells.
        PuzzleWorld.UsePhraseTable((1, "1,6,一二三四|2,2,五二六七", 6), (2, "1,1,甲", 1));
        var seenBlank = new HashSet<(int, int)>();
        for (int seed = 0; seed < 60; seed++)
        {
            GameRandom.Seed(seed);
            Prefs.SetInt(LocalPrefsConfig.kCurTplId, 1);
            view.StartLevel();

            var cells = view.m_PhraseCharDatas;
            // Cells are listed in entry order and a shared cell keeps its first place, which makes
            // row 4, column 2 the last one.
            Assert.Equal([(2, 1), (2, 2), (2, 3), (2, 4), (1, 2), (3, 2), (4, 2)], cells.Select(c => (c.row, c.column)));
            Assert.Equal("一二三四五六七", string.Concat(cells.Select(c => c.charInfo)));
            Assert.True(cells[^1].isFinish);
            // Six blanks asked of seven cells: the six that can be drawn, each once, in tray order.
            var blanks = cells.Take(6).ToList();
            Assert.All(blanks, c => Assert.False(c.isFinish));
            // Six different parents show that no two blanks share a tray slot.
            Assert.Equal(6, blanks.Select(c => c.rectTran!.parent).Distinct().Count());
            Assert.All(blanks, c => Assert.Contains(c.rectTran!.parent, view.m_SelectedRoots));
            Assert.Equal(6, view.m_KuanObjs.Count(f => f.activeSelf));
            foreach (var c in blanks)
            {
                seenBlank.Add((c.row, c.column));
            }
        }
        Assert.DoesNotContain((4, 2), seenBlank);
    }

    [Fact]
    public void Blanks_are_drawn_among_all_cells_but_the_last_and_show_their_frames()
    {
        PuzzleWorld.UsePhraseTable((1, "1,6,一二三四|2,2,五二六七", 2));
        var counts = new Dictionary<string, int>();
        for (int seed = 0; seed < 300; seed++)
        {
            GameRandom.Seed(seed);
            Prefs.SetInt(LocalPrefsConfig.kCurTplId, 1);
            view.StartLevel();
            var blanks = _puzzle.Blanks();
            Assert.Equal(2, blanks.Count);
            // Two blanks fill the first two slots; comparing sets leaves open which blank sits in
            // which.
            Assert.Equal(new HashSet<Velquin.Engine.Objects.Transform?> { view.m_SelectedRoots[0], view.m_SelectedRoots[1] }, blanks.Select(b => b.rectTran!.parent).ToHashSet());
            // Turns row and column back into a zero-based frame index: row 2, column 3 gives 1 * 5
            // + 3 - 1 = 7. Only the frames under blanks may be active.
            Assert.Equal(blanks.Select(b => (b.row - 1) * 5 + b.column - 1).Order(), view.m_KuanObjs.Select((f, i) => (f, i)).Where(x => x.f.activeSelf).Select(x => x.i));
            foreach (var b in blanks)
            {
                counts[b.charInfo] = counts.GetValueOrDefault(b.charInfo) + 1;
            }
        }
        // Over 300 seeds each of the six other characters must come up at least once, so a draw
        // that skips a further cell fails here.
        Assert.Equal(6, counts.Count);
        Assert.False(counts.ContainsKey("七"));
    }

    [Fact]
    public void A_fresh_draw_never_takes_the_last_id_of_the_table()
    {
        PuzzleWorld.UsePhraseTable((3, "1,1,一二", 1), (7, "1,1,三四", 1), (9, "1,1,五六", 1));
        var played = new HashSet<int>();
        for (int seed = 0; seed < 100; seed++)
        {
            GameRandom.Seed(seed);
            // Has to be reset in each round, because StartLevel stores the id it drew and would
            // otherwise resume it.
            Prefs.SetInt(LocalPrefsConfig.kCurTplId, 0);
            view.StartLevel();
            played.Add(view.m_CurTplId);
            Assert.Equal(view.m_CurTplId, Prefs.GetInt(LocalPrefsConfig.kCurTplId));
        }
        Assert.Equal([3, 7], played.Order());

        // With a single id in the table, the last one is also the only one, and it is drawn after
        // all.
        PuzzleWorld.UsePhraseTable((4, "1,1,一二", 1));
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 0);
        view.StartLevel();
        Assert.Equal((4, 4), (view.m_CurTplId, Prefs.GetInt(LocalPrefsConfig.kCurTplId)));
    }

    [Fact]
    public void A_stored_template_resumes_and_one_the_table_lacks_is_replaced_by_a_draw()
    {
        PuzzleWorld.UsePhraseTable((3, "1,1,一二", 1), (7, "1,1,三四", 1), (9, "1,1,五六", 1));
        // Id 9 is the last in the table, so a draw would not give it; getting it shows that the
        // stored id was resumed.
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 9);
        view.StartLevel();
        Assert.Equal(9, view.m_CurTplId);
        Assert.Equal("五六", string.Concat(view.m_PhraseCharDatas.Select(c => c.charInfo)));

        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 55);
        view.StartLevel();
        Assert.Contains(view.m_CurTplId, new[] { 3, 7 });
        Assert.Equal(view.m_CurTplId, Prefs.GetInt(LocalPrefsConfig.kCurTplId));
        Assert.True(view.m_LevelRoot!.activeSelf);
    }

    /// <summary>
    /// The number of blanks is cut to the cell count less one and to six: three cells give 2, ten
    /// cells asked for 9 give 6. A single cell still gives 1, so there is something to place.
    /// </summary>
    [Theory]
    [InlineData("1,1,甲", 3, 1)]
    [InlineData("1,1,甲乙丙", 5, 2)]
    [InlineData("1,1,一二三四五|1,6,六七八九十", 9, 6)]
    public void A_template_asking_too_many_blanks_gets_as_many_as_fit(string content, int slatNum, int blanks)
    {
        PuzzleWorld.UsePhraseTable((1, content, slatNum));
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 1);
        view.StartLevel();
        Assert.Equal(blanks, _puzzle.Blanks().Count);
    }

    [Fact]
    public void Successive_levels_reuse_the_pool_of_25_objects()
    {
        Assert.Equal(25, view.m_TempList.Count);
        Assert.Equal(20, view.m_KuanObjs.Count);
        var pool = view.m_TempList.ToHashSet();
        for (int level = 0; level < 5; level++)
        {
            Prefs.SetInt(LocalPrefsConfig.kCurTplId, 289 - level);
            view.StartLevel();
            var inUse = view.m_PhraseCharDatas.Select(c => c.rectTran!.gameObject).ToList();
            // An object is either waiting in m_TempList or on the board, so the two counts must
            // add up to 25 at each level.
            Assert.Equal(25, view.m_TempList.Count + inUse.Count);
            Assert.Subset(pool, inUse.Concat(view.m_TempList).ToHashSet());
            Assert.All(view.m_TempList, go => Assert.Equal((false, view.m_TempRoot), (go.activeSelf, go.transform.parent)));
        }
        // A second InitView must not add another batch to the pool.
        view.InitView();
        Assert.Equal(25, view.m_TempList.Count + view.m_PhraseCharDatas.Count);
    }

    [Fact]
    public void Board_characters_sit_on_their_frames_with_the_level_title()
    {
        Prefs.SetInt(LocalPrefsConfig.kCurLevel, 12);
        Prefs.SetInt(LocalPrefsConfig.kCurTplId, 2289);
        view.StartLevel();

        Assert.Equal("第12关", view.m_LevelName!.text);
        Assert.Equal(13, view.m_PhraseCharDatas.Count);
        foreach (var cell in view.m_PhraseCharDatas)
        {
            // Frames are stored row by row, so the cell's position on the grid picks its frame.
            var frame = view.m_KuanObjs[(cell.row - 1) * 5 + cell.column - 1].transform;
            Assert.Equal(frame.position, cell.finishWorldPos);
            Assert.Equal(cell.charInfo, cell.textInfo!.text);
            // Blanks wait in the tray, so only finished cells are expected on their frames, though
            // finishWorldPos is set for both.
            if (cell.isFinish)
            {
                PuzzleWorld.AssertAt(cell.finishWorldPos, cell.rectTran!.position);
            }
        }
        Assert.False(view.m_StartRoot!.activeSelf);
    }
}
