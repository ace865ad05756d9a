namespace Velquin.AssetBuilder.Phrases;

/// <summary>
/// Makes level templates from the idiom list, deterministically for a seed. Each template is a connected set of
/// idioms laid across or down the 4 x 5 board, every crossing on a shared character. Blanks rise from the minimum to
/// the maximum in equal bands through the table, and later bands use more phrases, so harder levels have more cells.
/// A template with a second filling of its tray that reads as words (<see cref="AmbiguityCheck"/>) is refused and
/// another one tried, so a player who fills a board correctly never sees a right answer bounce.
/// </summary>
public sealed class PhraseTemplateGenerator
{
    private const int AttemptsPerTemplate = 5000;
    private const int Length = IdiomList.Length;

    private readonly PhraseGeneratorConfig _config;
    private readonly IReadOnlyList<string> _idioms;
    private readonly Dictionary<(int Position, char Character), List<string>> _byCharacter = new();
    private readonly Dictionary<string, int> _uses = new(StringComparer.Ordinal);
    private readonly Random _random;
    private readonly AmbiguityCheck _check;
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    private sealed record Placement(bool Horizontal, int Row, int Column)
    {
        public (int Row, int Column) CellOf(int j) => Horizontal ? (Row, Column + j) : (Row + j, Column);
    }

    // Every place a four-character phrase fits: across from column 1 or 2 of any row, down from the top of any column.
    private static readonly Placement[] s_placements =
    [
        .. from row in Enumerable.Range(1, PhraseTemplate.Rows)
           from column in Enumerable.Range(1, PhraseTemplate.Columns - Length + 1)
           select new Placement(true, row, column),
        .. from column in Enumerable.Range(1, PhraseTemplate.Columns)
           select new Placement(false, 1, column),
    ];

    /// <param name="otherWords">Words beyond the idioms that a player may also take for a right answer.</param>
    public PhraseTemplateGenerator(PhraseGeneratorConfig config, IReadOnlyList<string> idioms, IEnumerable<string>? otherWords = null)
    {
        _config = config;
        _idioms = idioms;
        _random = new Random(config.Seed);
        _check = new AmbiguityCheck(idioms.Concat(otherWords ?? []));
        foreach (var idiom in idioms)
        {
            _uses[idiom] = 0;
            for (var j = 0; j < Length; j++)
            {
                if (!_byCharacter.TryGetValue((j, idiom[j]), out var list))
                {
                    _byCharacter[(j, idiom[j])] = list = [];
                }
                list.Add(idiom);
            }
        }
    }

    /// <summary>The distinct templates refused so far because another filling of their tray also reads as words.</summary>
    public int AmbiguousRefused => _refused.Count;

    /// <summary>The number of blanks of the row at <paramref name="index"/> (0-based) of a table of <paramref name="count"/> rows.</summary>
    public static int BlanksAt(int index, int count, int minBlanks, int maxBlanks) =>
        minBlanks + (int)((long)index * (maxBlanks - minBlanks + 1) / count);

    public IReadOnlyList<PhraseRow> Generate()
    {
        var rows = new List<PhraseRow>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < _config.Count; i++)
        {
            var blanks = BlanksAt(i, _config.Count, _config.MinBlanks, _config.MaxBlanks);
            var template = Make(blanks, seen) ?? throw new AssetBuildException(
                $"could not make template {i + 1} with {blanks} blanks from {_idioms.Count} idioms; add idioms or allow more uses");
            foreach (var entry in template.Entries)
            {
                _uses[entry.Characters]++;
            }
            rows.Add(new PhraseRow(i + 1, template.Content, blanks));
        }
        return rows;
    }

    private int PhrasesFor(int blanks) => blanks switch
    {
        <= 2 => 2,
        3 => 2 + _random.Next(2),
        4 => 3,
        5 => 3 + _random.Next(2),
        _ => 4,
    };

    private PhraseTemplate? Make(int blanks, HashSet<string> seen)
    {
        // Uses change only between templates, so the starting candidates stay the same for every attempt.
        var available = _idioms.Where(Available).ToList();
        var leastUsed = LeastUsed(available);
        for (var attempt = 0; attempt < AttemptsPerTemplate; attempt++)
        {
            var phrases = PhrasesFor(blanks);
            // Late in the table the least used idioms are the ones with no partner left; starting only from them
            // would fail every attempt, so every other attempt starts from any idiom still available.
            var placed = TryPlace(phrases, attempt % 2 == 0 ? leastUsed : available);
            if (placed is null)
            {
                continue;
            }
            var template = PhraseTemplate.Of(placed);
            if (template.Cells.Count <= blanks)
            {
                continue;
            }
            var key = string.Join("/", placed.Select(e => e.Characters).Order(StringComparer.Ordinal));
            // Whether a board is ambiguous depends on its layout and blanks, not only on its phrases.
            var layout = template.Content + "#" + blanks;
            if (seen.Contains(key) || _refused.Contains(layout))
            {
                continue;
            }
            if (_check.SecondFilling(template, blanks) is not null)
            {
                _refused.Add(layout);
                continue;
            }
            seen.Add(key);
            return template;
        }
        return null;
    }

    private List<PhraseTemplate.Entry>? TryPlace(int phrases, List<string> starts)
    {
        var grid = new Dictionary<(int, int), char>();
        var placed = new List<(Placement Where, string Idiom)>();
        var first = s_placements[_random.Next(s_placements.Length)];
        if (starts.Count == 0)
        {
            return null;
        }
        var start = starts[_random.Next(starts.Count)];
        Put(first, start);
        while (placed.Count < phrases)
        {
            var options = new List<(Placement, string)>();
            foreach (var where in s_placements)
            {
                if (placed.Any(p => p.Where.Horizontal == where.Horizontal && (where.Horizontal ? p.Where.Row == where.Row : p.Where.Column == where.Column)))
                {
                    continue;
                }
                var fixedCharacters = new List<(int J, char C)>();
                for (var j = 0; j < Length; j++)
                {
                    if (grid.TryGetValue(where.CellOf(j), out var c))
                    {
                        fixedCharacters.Add((j, c));
                    }
                }
                if (fixedCharacters.Count == 0)
                {
                    continue;
                }
                foreach (var idiom in Matching(fixedCharacters))
                {
                    if (Available(idiom) && placed.All(p => p.Idiom != idiom))
                    {
                        options.Add((where, idiom));
                    }
                }
            }
            if (options.Count == 0)
            {
                return null;
            }
            var least = options.Min(o => _uses[o.Item2]);
            var pool = options.Where(o => _uses[o.Item2] == least).ToList();
            var (next, nextIdiom) = pool[_random.Next(pool.Count)];
            Put(next, nextIdiom);
        }
        return placed
            .Select(p => new PhraseTemplate.Entry(p.Where.Horizontal, PhraseTemplate.CellNumber(p.Where.Row, p.Where.Column), p.Idiom))
            .ToList();

        void Put(Placement where, string idiom)
        {
            placed.Add((where, idiom));
            for (var j = 0; j < Length; j++)
            {
                grid[where.CellOf(j)] = idiom[j];
            }
        }
    }

    private bool Available(string idiom) => _uses[idiom] < _config.MaxUsesPerIdiom;

    private IEnumerable<string> Matching(List<(int J, char C)> fixedCharacters)
    {
        var lists = new List<List<string>>();
        foreach (var (j, c) in fixedCharacters)
        {
            if (!_byCharacter.TryGetValue((j, c), out var list))
            {
                return [];
            }
            lists.Add(list);
        }
        lists.Sort((a, b) => a.Count.CompareTo(b.Count));
        return lists[0].Where(idiom => fixedCharacters.All(f => idiom[f.J] == f.C));
    }

    /// <summary>The candidates used least so far; empty when there are none.</summary>
    private List<string> LeastUsed(List<string> candidates)
    {
        if (candidates.Count == 0)
        {
            return [];
        }
        var least = candidates.Min(c => _uses[c]);
        return candidates.Where(c => _uses[c] == least).ToList();
    }
}
