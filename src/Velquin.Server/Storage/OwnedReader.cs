using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>A data reader together with the command that made it, disposed as one unless the command is kept for reuse.</summary>
internal sealed class OwnedReader(DbCommand? command, DbDataReader reader) : IAsyncDisposable
{
    public Task<bool> ReadAsync(CancellationToken ct) => reader.ReadAsync(ct);

    public long GetInt64(string column) => Convert.ToInt64(reader[column]);

    public int GetInt32(string column) => Convert.ToInt32(reader[column]);

    public string GetString(string column) => reader.GetString(reader.GetOrdinal(column));

    public string? GetStringOrNull(string column) => reader[column] is string text ? text : null;

    public bool IsDBNull(string column) => reader[column] is DBNull;

    /// <summary>A truth value, whether the database answers it as a boolean or as a number.</summary>
    public bool GetBoolean(string column) => reader[column] switch
    {
        bool flag => flag,
        var number => Convert.ToInt64(number) != 0,
    };

    public async ValueTask DisposeAsync()
    {
        await reader.DisposeAsync();
        if (command is not null)
        {
            await command.DisposeAsync();
        }
    }
}
