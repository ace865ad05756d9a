namespace Velquin.AssetBuilder.Phrases;

/// <summary>
/// Finds level templates a player could fill correctly in a way the game would refuse. The play view blanks
/// <c>slatNum</c> cells drawn among all but the last cell it made and takes back into each blank only that blank's own
/// character (equal characters are interchangeable), so a template is ambiguous when some drawable cells, no more
/// than the blanks, can trade characters among themselves and every phrase still reads as a known word.
/// </summary>
public sealed class AmbiguityCheck
{
    private readonly HashSet<string> _words;
    private readonly Dictionary<(int Position, char Character), List<string>> _byCharacter = new();

    public AmbiguityCheck(IEnumerable<string> words)
    {
        _words = new HashSet<string>(words, StringComparer.Ordinal);
        foreach (var word in _words)
        {
            for (var j = 0; j < word.Length; j++)
            {
                if (!_byCharacter.TryGetValue((j, word[j]), out var list))
                {
                    _byCharacter[(j, word[j])] = list = [];
                }
                list.Add(word);
            }
        }
    }

    /// <summary>
    /// The phrases of another filling of some blank set the play view can draw for <paramref name="slatNum"/> blanks,
    /// every one a known word, in the template's order; null when the template's own filling is the only one.
    /// </summary>
    public IReadOnlyList<string>? SecondFilling(PhraseTemplate template, int slatNum)
    {
        var cells = template.Cells;
        // The last cell made never leaves the board.
        var drawable = cells.Count - 1;
        var blanks = Math.Min(slatNum, drawable);
        if (blanks < 2)
        {
            return null;
        }
        var cellIndex = new Dictionary<(int, int), int>();
        for (var i = 0; i < cells.Count; i++)
        {
            cellIndex[(cells[i].Row, cells[i].Column)] = i;
        }
        var tray = cells.Take(drawable).Select(c => c.Character).ToHashSet();
        var entryCells = template.Entries
            .Select(e => Enumerable.Range(0, e.Characters.Length).Select(j => cellIndex[e.CellOf(j)]).ToArray())
            .ToList();
        var options = template.Entries
            .Select((e, k) => Options(e.Characters, entryCells[k], drawable, tray))
            .ToList();
        var original = cells.Select(c => c.Character).ToArray();
        var board = new char[cells.Count];
        var chosen = new string[options.Count];
        return Search(0) ? chosen : null;

        bool Search(int k)
        {
            if (k == options.Count)
            {
                return IsRearrangement(original, board, blanks);
            }
            foreach (var word in options[k])
            {
                var set = new List<int>();
                var fits = true;
                for (var j = 0; j < word.Length && fits; j++)
                {
                    var cell = entryCells[k][j];
                    if (board[cell] == '\0')
                    {
                        board[cell] = word[j];
                        set.Add(cell);
                    }
                    else
                    {
                        fits = board[cell] == word[j];
                    }
                }
                chosen[k] = word;
                if (fits && Changed(original, board) <= blanks && Search(k + 1))
                {
                    return true;
                }
                foreach (var cell in set)
                {
                    board[cell] = '\0';
                }
            }
            return false;
        }
    }

    /// <summary>
    /// The phrase itself first, then every known word that keeps the characters of cells that stay on the board and
    /// puts only tray characters elsewhere.
    /// </summary>
    private List<string> Options(string phrase, int[] cells, int drawable, HashSet<char> tray)
    {
        var options = new List<string> { phrase };
        var anchor = Array.FindIndex(cells, c => c >= drawable);
        var candidates = anchor >= 0
            ? _byCharacter.GetValueOrDefault((anchor, phrase[anchor])) ?? []
            : tray.SelectMany(c => _byCharacter.GetValueOrDefault((0, c)) ?? []);
        foreach (var word in candidates)
        {
            if (word.Length == phrase.Length && word != phrase && Fits(word))
            {
                options.Add(word);
            }
        }
        return options;

        bool Fits(string word)
        {
            for (var j = 0; j < word.Length; j++)
            {
                var same = word[j] == phrase[j];
                if (cells[j] >= drawable ? !same : !same && !tray.Contains(word[j]))
                {
                    return false;
                }
            }
            return true;
        }
    }

    private static int Changed(char[] original, char[] board)
    {
        var changed = 0;
        for (var i = 0; i < board.Length; i++)
        {
            if (board[i] != '\0' && board[i] != original[i])
            {
                changed++;
            }
        }
        return changed;
    }

    /// <summary>Whether the changed cells, at least one and at most the blanks, hold the characters they had, moved around.</summary>
    private static bool IsRearrangement(char[] original, char[] board, int blanks)
    {
        var was = new List<char>();
        var now = new List<char>();
        for (var i = 0; i < board.Length; i++)
        {
            if (board[i] != original[i])
            {
                was.Add(original[i]);
                now.Add(board[i]);
            }
        }
        if (was.Count == 0 || was.Count > blanks)
        {
            return false;
        }
        was.Sort();
        now.Sort();
        return was.SequenceEqual(now);
    }
}
