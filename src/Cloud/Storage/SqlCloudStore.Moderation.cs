/*
 * Moves a user's statistics between the live table, the withheld table and nothing at all, as the
 * account is deleted, banned or unbanned, or one statistic is struck out. The account methods
 * share one path: TakeRowsAsync deletes rows and hands them back, InsertRowAsync writes them into
 * the other table where they are to be kept, and CurrentVersion reduces the list to what the
 * caller is told. A null result means there was nothing to act on, while an empty list means the
 * change was made but no current value was touched. Connections come straight from OpenAsync
 * rather than through RunAsync, so a database failure is neither translated nor repeated here.
 */
using System.Data.Common;
using System.Globalization;

namespace Stormdrop.Cloud.Storage;

/// <summary>
/// Deleting accounts, bans and removing a statistic. Each is one transaction, so a reader sees the
/// user either as before or with every change made. Rows are taken out with DELETE … RETURNING, so
/// what is moved or reported is exactly what was removed, whatever uploads ran meanwhile.
/// </summary>
public abstract partial class SqlCloudStore
{
    /// <summary>
    /// TakeRowsAsync reads these columns by position, so the order here and there must change
    /// together. The leading space matters, as the text is appended directly to a DELETE.
    /// </summary>
    private const string RemovedRows = " RETURNING name, version, value, reached_at";

    /// <summary>
    /// Returns the removed values of the current version, or null when no such user exists.
    /// </summary>
    public async Task<IReadOnlyList<StoredStatistic>?> DeleteUserAsync(long userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Taken before the user row goes, while the values can still be read back for the result.
        var removed = await TakeRowsAsync(connection, transaction, "DELETE FROM statistics WHERE user_id = @user" + RemovedRows, userId, cancellationToken);
        // Sessions, withheld statistics and the ban go with the user (ON DELETE CASCADE).
        if (await ExecuteForUserAsync(connection, transaction, "DELETE FROM users WHERE id = @user", userId, cancellationToken) == 0)
        {
            // Leaving without a commit rolls the transaction back on disposal, so anything taken
            // above is put back.
            return null;
        }
        await transaction.CommitAsync(cancellationToken);
        return CurrentVersion(removed);
    }

    /// <summary>
    /// Returns the values that were withheld, or null when the user is unknown or already banned.
    /// </summary>
    public async Task<IReadOnlyList<StoredStatistic>?> BanUserAsync(long userId, long now, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Selecting from users makes an unknown id insert no row, and the conflict clause does the
        // same for a user already banned, whose first banned_at is kept. Both cases therefore show
        // as a count of 0.
        await using (var ban = Command(connection, transaction,
            "INSERT INTO bans (user_id, banned_at) SELECT id, @now FROM users WHERE id = @user ON CONFLICT (user_id) DO NOTHING"))
        {
            Add(ban, "user", userId);
            Add(ban, "now", now);
            if (await ban.ExecuteNonQueryAsync(cancellationToken) == 0)
            {
                return null;
            }
        }
        await ExecuteForUserAsync(connection, transaction, "DELETE FROM sessions WHERE user_id = @user", userId, cancellationToken);
        var withheld = await TakeRowsAsync(connection, transaction, "DELETE FROM statistics WHERE user_id = @user" + RemovedRows, userId, cancellationToken);
        // Rows of every version are moved, not just those reported, so that an unban can bring
        // them all back.
        foreach (var row in withheld)
        {
            await InsertRowAsync(connection, transaction, "withheld_statistics", userId, row, "", cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return CurrentVersion(withheld);
    }

    /// <summary>
    /// Returns the values that are live again, or null when the user was not banned. The ban row is
    /// deleted first because its count is what tells the two apart.
    /// </summary>
    public async Task<IReadOnlyList<StoredStatistic>?> UnbanUserAsync(long userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        if (await ExecuteForUserAsync(connection, transaction, "DELETE FROM bans WHERE user_id = @user", userId, cancellationToken) == 0)
        {
            return null;
        }
        var withheld = await TakeRowsAsync(connection, transaction, "DELETE FROM withheld_statistics WHERE user_id = @user" + RemovedRows, userId, cancellationToken);
        // Holds what was really inserted: if three rows were withheld and one of them meets an
        // existing row, two are listed.
        var restored = new List<Row>(withheld.Count);
        foreach (var row in withheld)
        {
            // A banned user has no session to upload with, so nothing should be there; if something is, it stays.
            if (await InsertRowAsync(connection, transaction, "statistics", userId, row, " ON CONFLICT (user_id, name, version) DO NOTHING", cancellationToken) > 0)
            {
                restored.Add(row);
            }
        }
        await transaction.CommitAsync(cancellationToken);
        return CurrentVersion(restored);
    }

    public async Task<bool> IsBannedAsync(long userId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT 1 FROM bans WHERE user_id = @user");
        Add(command, "user", userId);
        // ExecuteScalarAsync gives null when the query finds no row.
        return await command.ExecuteScalarAsync(cancellationToken) is not (null or DBNull);
    }

    /// <summary>
    /// Removes the statistic in every version and from both tables, so an unban cannot bring it
    /// back. True when at least one row went.
    /// </summary>
    public async Task<bool> RemoveStatisticAsync(long userId, string statistic, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var removed = 0;
        // A table name cannot be a parameter, so it is put into the text from these constants.
        foreach (var table in new[] { "statistics", "withheld_statistics" })
        {
            await using var command = Command(connection, transaction, $"DELETE FROM {table} WHERE user_id = @user AND name = @name");
            Add(command, "user", userId);
            Add(command, "name", statistic);
            removed += await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return removed > 0;
    }

    /// <summary>
    /// Returns the number of affected rows, by which callers tell whether the user or ban existed.
    /// </summary>
    private static async Task<int> ExecuteForUserAsync(DbConnection connection, DbTransaction transaction, string sql, long userId, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        Add(command, "user", userId);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Reads the whole result into memory, so the reader is closed before the caller runs its next
    /// command on the same connection.
    /// </summary>
    private static async Task<List<Row>> TakeRowsAsync(DbConnection connection, DbTransaction transaction, string sql, long userId, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        Add(command, "user", userId);
        var rows = new List<Row>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new Row(reader.GetString(0), Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture), reader.GetDouble(2), reader.GetInt64(3)));
        }
        return rows;
    }

    // The table name is one of two constants of this class, never input.
    private static async Task<int> InsertRowAsync(DbConnection connection, DbTransaction transaction, string table, long userId, Row row, string onConflict,
        CancellationToken cancellationToken)
    {
        // The conflict clause follows the bracket directly and must bring its own leading space;
        // with one that does nothing on conflict, the result is 0 for a skipped row.
        await using var command = Command(connection, transaction,
            $"INSERT INTO {table} (user_id, name, version, value, reached_at) VALUES (@user, @name, @version, @value, @reached){onConflict}");
        Add(command, "user", userId);
        Add(command, "name", row.Name);
        Add(command, "version", row.Version);
        Add(command, "value", row.Value);
        Add(command, "reached", row.ReachedAt);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Rows of other versions were removed or moved all the same; they are only left out of the
    /// report.
    /// </summary>
    private static List<StoredStatistic> CurrentVersion(List<Row> rows) =>
        [.. rows.Where(row => row.Version == StatisticVersions.Current).Select(row => new StoredStatistic(row.Name, row.Value, row.ReachedAt))];

    private sealed record Row(string Name, int Version, double Value, long ReachedAt);
}
