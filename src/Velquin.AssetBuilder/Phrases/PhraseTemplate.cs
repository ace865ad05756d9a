namespace Velquin.AssetBuilder.Phrases;

/// <summary>
/// A level template's phrase layout, read the way the play view lays it out: entries "direction,start cell,characters"
/// separated by '|', direction 1 across and anything else down, start cell d = (row - 1) * 5 + column. A cell reached
/// by a second phrase must hold the same character, or the second phrase would show wrong.
/// </summary>
public sealed class PhraseTemplate
{
    public const int Rows = 4;
    public const int Columns = 5;

    public sealed record Entry(bool Horizontal, int StartCell, string Characters)
    {
        public int StartRow => StartCell % Columns != 0 ? StartCell / Columns + 1 : StartCell / Columns;
        public int StartColumn => StartCell % Columns != 0 ? StartCell % Columns : Columns;

        public (int Row, int Column) CellOf(int j) =>
            Horizontal ? (StartRow, StartColumn + j) : (StartRow + j, StartColumn);

        public override string ToString() => $"{(Horizontal ? 1 : 2)},{StartCell},{Characters}";
    }

    public sealed record Cell(int Row, int Column, char Character);

    private PhraseTemplate(IReadOnlyList<Entry> entries, IReadOnlyList<Cell> cells)
    {
        Entries = entries;
        Cells = cells;
    }

    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>The board cells in the order the play view creates them; a crossing belongs to the first phrase.</summary>
    public IReadOnlyList<Cell> Cells { get; }

    public string Content => string.Join("|", Entries);

    public static int CellNumber(int row, int column) => (row - 1) * Columns + column;

    public static PhraseTemplate Of(IReadOnlyList<Entry> entries) => Parse(string.Join("|", entries));

    /// <summary>Reads a template's content; throws <see cref="FormatException"/> for a layout the board cannot show.</summary>
    public static PhraseTemplate Parse(string content)
    {
        var entries = new List<Entry>();
        var cells = new List<Cell>();
        foreach (var text in content.Split('|'))
        {
            var fields = text.Split(',');
            if (fields.Length != 3 || !int.TryParse(fields[0], out var direction) || !int.TryParse(fields[1], out var start))
            {
                throw new FormatException($"entry '{text}' is not 'direction,start cell,characters'");
            }
            if (start is < 1 or > Rows * Columns)
            {
                throw new FormatException($"entry '{text}' starts outside cells 1 to {Rows * Columns}");
            }
            if (fields[2].Length == 0)
            {
                throw new FormatException($"entry '{text}' has no characters");
            }
            var entry = new Entry(direction == 1, start, fields[2]);
            for (var j = 0; j < entry.Characters.Length; j++)
            {
                var (row, column) = entry.CellOf(j);
                if (row > Rows || column > Columns)
                {
                    throw new FormatException($"entry '{text}' leaves the {Rows} x {Columns} board at character {j + 1}");
                }
                var existing = cells.Find(c => c.Row == row && c.Column == column);
                if (existing is null)
                {
                    cells.Add(new Cell(row, column, entry.Characters[j]));
                }
                else if (existing.Character != entry.Characters[j])
                {
                    throw new FormatException(
                        $"entry '{text}' crosses cell ({row},{column}) with '{entry.Characters[j]}' where '{existing.Character}' stands");
                }
            }
            entries.Add(entry);
        }
        return new PhraseTemplate(entries, cells);
    }
}
