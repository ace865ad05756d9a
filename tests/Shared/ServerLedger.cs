using Microsoft.Data.Sqlite;

namespace Velquin.Testing;

/// <summary>An account's coins as the embedded server's SQLite database holds them.</summary>
internal static class ServerLedger
{
    /// <summary>The balance, how many coin credits the ledger holds and the latest of them (0 when none).</summary>
    public static (long balance, long credits, long lastCredit) Read(string serverFolder, long accountId)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(serverFolder, "velquin.db")};Mode=ReadOnly");
        connection.Open();
        long Scalar(string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$id", accountId);
            return Convert.ToInt64(command.ExecuteScalar() ?? 0L);
        }
        return (Scalar("SELECT balance FROM accounts WHERE id = $id"),
            Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = $id AND purse = 'coins'"),
            Scalar("SELECT COALESCE((SELECT amount FROM ledger WHERE account_id = $id AND purse = 'coins' ORDER BY id DESC LIMIT 1), 0)"));
    }
}
