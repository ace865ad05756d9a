using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>A data reader together with the command that made it, disposed as one.</summary>
internal sealed class OwnedReader(DbCommand command, DbDataReader reader) : IAsyncDisposable
{
    public Task<bool> ReadAsync(CancellationToken ct) => reader.ReadAsync(ct);

    public long GetInt64(int ordinal) => Convert.ToInt64(reader.GetValue(ordinal));

    public string GetString(int ordinal) => reader.GetString(ordinal);

    public object GetValue(int ordinal) => reader.GetValue(ordinal);

    public async ValueTask DisposeAsync()
    {
        await reader.DisposeAsync();
        await command.DisposeAsync();
    }
}
