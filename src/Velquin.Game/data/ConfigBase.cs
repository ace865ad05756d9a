namespace Velquin.Game;

/// <summary>A table class: parses a deciphered table text into its rows and the id-to-row map.</summary>
public abstract class ConfigBase
{
    public abstract void InitConfigDic(string str, out Dictionary<int, ConfigDataBase> dic);

    /// <summary>
    /// Indexes rows by id in list order: -1 rows are skipped, a repeated id keeps the first row and logs
    /// "chart {table} contains repeat id:{id}".
    /// </summary>
    protected static Dictionary<int, ConfigDataBase> Index<TRow>(List<TRow>? rows, string tableName) where TRow : ConfigDataBase
    {
        if (rows is null)
        {
            throw new InvalidDataException("the table " + tableName + " has no dataList");
        }
        var dic = new Dictionary<int, ConfigDataBase>(rows.Count);
        foreach (var row in rows)
        {
            if (row is null)
            {
                throw new InvalidDataException("the table " + tableName + " has an empty row");
            }
            if (row.id == -1)
            {
                continue;
            }
            if (!dic.TryAdd(row.id, row))
            {
                Log.Info("chart " + tableName + " contains repeat id:{0}", row.id);
            }
        }
        return dic;
    }
}
