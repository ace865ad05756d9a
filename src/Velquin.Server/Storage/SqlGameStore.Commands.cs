/*
 * Runs SQL for the store through one path: a caller gets a connection from ReadAsync, or a
 * connection and transaction from WriteAsync, and passes them to a statement, scalar or reader
 * helper. Each helper asks Command for a command with its parameters bound, and Command also says
 * whether the helper owns it. An owned command is disposed after use, while one supplied by
 * ReusableCommand stays alive for the next call with the same SQL. ListAsync joins these steps for
 * plain queries.
 */
using System.Data.Common;

namespace Velquin.Server.Storage;

/// <summary>The command plumbing: transactions, statements, scalars and readers with their parameters.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction and answers once it is committed; the transaction
    /// holds the right to write before <paramref name="work"/> reads anything it will change.
    /// </summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>
    /// The connection closes as soon as the work's task ends, so the work must return finished
    /// values and not something that still reads from the connection.
    /// </summary>
    protected async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await work(connection);
    }

    /// <summary>Every row of a query outside any transaction, each made by <paramref name="read"/>.</summary>
    private protected Task<IReadOnlyList<T>> ListAsync<T>(
        string sql, Func<OwnedReader, T> read, CancellationToken ct, params (string Name, object? Value)[] parameters) =>
        ReadAsync<IReadOnlyList<T>>(async connection =>
        {
            // Rows are gathered in full before returning, because the reader and its connection
            // are gone by the time the caller sees the list.
            var list = new List<T>();
            await using var reader = await ReaderAsync(connection, null, sql, ct, parameters);
            while (await reader.ReadAsync(ct))
            {
                list.Add(read(reader));
            }
            return list;
        }, ct);

    /// <summary>A prepared command this connection keeps for reuse, or null when each use builds its own.</summary>
    protected virtual DbCommand? ReusableCommand(DbConnection connection, string sql) => null;

    protected async Task ExecuteAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var (command, owned) = Command(connection, transaction, sql, parameters);
        try
        {
            await command.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            // A kept command must survive this call, or the next use of the same SQL would get a
            // disposed one.
            if (owned)
            {
                await command.DisposeAsync();
            }
        }
    }

    private async Task<object?> ScalarAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var (command, owned) = Command(connection, transaction, sql, parameters);
        try
        {
            return await command.ExecuteScalarAsync(ct);
        }
        finally
        {
            if (owned)
            {
                await command.DisposeAsync();
            }
        }
    }

    private async Task<OwnedReader> ReaderAsync(
        DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        var (command, owned) = Command(connection, transaction, sql, parameters);
        try
        {
            // Rows are still to be read through the command, so an owned one is handed to the
            // reader instead of being disposed here; null tells the reader that the command is
            // kept elsewhere.
            return new OwnedReader(owned ? command : null, await command.ExecuteReaderAsync(ct));
        }
        catch
        {
            // When execution fails there is no reader to take the command over, so an owned one is
            // released here.
            if (owned)
            {
                await command.DisposeAsync();
            }
            throw;
        }
    }

    private (DbCommand Command, bool Owned) Command(
        DbConnection connection, DbTransaction? transaction, string sql, (string Name, object? Value)[] parameters)
    {
        var command = ReusableCommand(connection, sql);
        var owned = command is null;
        if (command is null)
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
        }
        else
        {
            // A kept command still holds the last call's parameters, and adding to them would bind
            // the same names twice.
            command.Parameters.Clear();
        }
        // Set on each use, even to null, since a kept command may still point at a transaction
        // that has ended.
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null can count as a parameter
            // without a value.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return (command, owned);
    }
}
