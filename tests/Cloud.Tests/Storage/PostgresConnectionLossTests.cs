/*
 * Checks what the store makes of connections that the server ends. Four tests put one store call
 * through RunWhileTerminatedAsync, which locks the table the call needs, starts the call, finds
 * its waiting backend in pg_stat_activity and terminates it; the lock turns a matter of timing
 * into a fixed order. The fifth ends pooled connections while no statement runs. The tests share
 * one scratch database, so each keeps to its own nicknames and statistic names, and each builds
 * and disposes its own data source.
 */
using Npgsql;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>
/// The store's connection ended under a running statement ("57P01 terminating connection due to
/// administrator command", as pg_terminate_backend or a fast shutdown sends it). A statement is held
/// running by a lock an administrator's transaction keeps on its table, then its backend is ended.
/// Reads and uploads run once more on a new connection; a write that must not run twice is unavailable,
/// and nothing of it is stored.
/// </summary>
public sealed class PostgresConnectionLossTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>
{
    private static readonly CancellationToken None = CancellationToken.None;

    [PostgresFact]
    public async Task A_read_whose_connection_ends_mid_statement_runs_again_on_a_new_connection()
    {
        var (store, dataSource) = await CreateStoreAsync();
        await using var _ = dataSource;
        var user = (await store.CreateUserAsync("reader", "READER", "hash", 1, None))!;
        // Stored before the table is locked, so the repeated read has a value to find; a read that
        // gave up quietly would return an empty page.
        await store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { ["Lost"] = 7 }, false, 1, None);

        var page = await RunWhileTerminatedAsync("statistics", () => store.GetRankingAsync("Lost", StatisticVersions.Current, 0, 10, None), terminations: 1);

        Assert.Equal(7, Assert.Single(page).Value);
    }

    [PostgresFact]
    public async Task An_upload_whose_connection_ends_mid_statement_runs_again_and_is_stored_once()
    {
        var (store, dataSource) = await CreateStoreAsync();
        await using var _ = dataSource;
        var user = (await store.CreateUserAsync("uploader", "UPLOADER", "hash", 1, None))!;
        await store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { ["Again"] = 3 }, false, 1, None);

        // The earlier value 3 makes the result telling: 9 can come only from this upload, sent
        // again after its first backend was ended.
        var stored = await RunWhileTerminatedAsync("statistics",
            () => store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { ["Again"] = 9 }, false, 2, None), terminations: 1);

        Assert.Equal(9, Assert.Single(stored).Value);
        // Read back with a separate statement, so the check covers what was committed as well as
        // what the upload returned. Ranks count from zero: the only player of this statistic has
        // rank 0.
        var rank = await store.GetUserRankAsync("Again", StatisticVersions.Current, user.Id, 0, None);
        Assert.Equal((0, 9.0), (rank!.Entry.Rank, rank.Entry.Value));
    }

    [PostgresFact]
    public async Task A_read_ended_twice_is_unavailable()
    {
        var (store, dataSource) = await CreateStoreAsync();
        await using var _ = dataSource;

        // Two terminations end the first attempt and its repetition. The nickname need not exist,
        // because the statement waits for the table lock before it can look at a row.
        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() =>
            RunWhileTerminatedAsync("users", () => store.FindUserByNicknameAsync("NOBODY", None), terminations: 2));

        Assert.Equal(StoreFailureKind.Unavailable, error.Failure.Kind);
        // The store's exception keeps the driver's error as its inner exception, which shows that
        // the termination caused the failure and not a timeout.
        Assert.Equal(PostgresErrorCodes.AdminShutdown, Assert.IsType<PostgresException>(error.InnerException).SqlState);
    }

    [PostgresFact]
    public async Task A_session_whose_connection_ends_mid_statement_is_not_sent_twice_and_not_stored()
    {
        var (store, dataSource) = await CreateStoreAsync();
        await using var _ = dataSource;
        var user = (await store.CreateUserAsync("sessioner", "SESSIONER", "hash", 1, None))!;
        var token = new byte[32];
        token[0] = 1;

        // If the store sent the write again, the second attempt would get the lock once it is
        // released and succeed, and no exception would arrive here. The lambda returns 0 only
        // because the helper needs a result type.
        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() =>
            RunWhileTerminatedAsync("sessions", async () => { await store.CreateSessionAsync(token, user.Id, 1, long.MaxValue, None); return 0; }, terminations: 1));

        Assert.False(error.IsSaturation);
        Assert.Null(await store.FindSessionUserAsync(token, 2, None));
    }

    [PostgresFact]
    public async Task Connections_ended_while_idle_in_the_pool_are_replaced_without_a_failure()
    {
        var (store, dataSource) = await CreateStoreAsync();
        await using var _ = dataSource;
        // Eight reads at once make the pool open several connections, which stay in it idle
        // afterwards.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => store.GetRankingAsync("Idle", StatisticVersions.Current, 0, 10, None)));

        await using (var admin = await OpenAdminAsync())
        {
            await using var terminate = new NpgsqlCommand(
                "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()", admin);
            // Without at least one ended connection the reads below would prove nothing.
            Assert.True(Convert.ToInt64(await terminate.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) > 0);
        }

        // As many reads as ran at once before, so that dead connections left in the pool get their
        // turn. No value is stored under this name, so a working read returns an empty page.
        for (var i = 0; i < 8; i++)
        {
            Assert.Empty(await store.GetRankingAsync("Idle", StatisticVersions.Current, 0, 10, None));
        }
    }

    /// <summary>
    /// Runs <paramref name="call"/> while a transaction holds <paramref name="table"/> locked, ends the
    /// backend of each of its first <paramref name="terminations"/> attempts once it waits for the
    /// lock, then lets the call go on.
    /// </summary>
    private async Task<T> RunWhileTerminatedAsync<T>(string table, Func<Task<T>> call, int terminations)
    {
        await using var locker = await OpenAdminAsync();
        await using var transaction = await locker.BeginTransactionAsync();
        // ACCESS EXCLUSIVE is the one mode that also blocks a plain SELECT, so reads wait as
        // uploads do. A table name cannot be a parameter, hence the interpolation.
        await using (var lockTable = new NpgsqlCommand($"LOCK TABLE {table} IN ACCESS EXCLUSIVE MODE", locker, transaction))
        {
            await lockTable.ExecuteNonQueryAsync();
        }
        // Started only once the lock is held; earlier, the statement could finish before there was
        // anything to wait for.
        var running = Task.Run(call);
        var ended = new HashSet<int>();
        for (var i = 0; i < terminations; i++)
        {
            var waiting = await WaitForBlockedBackendAsync(locker.ProcessID, ended, running);
            if (waiting is null)
            {
                break; // the call has ended already
            }
            await using var admin = await OpenAdminAsync();
            await using var terminate = new NpgsqlCommand($"SELECT pg_terminate_backend({waiting.Value})", admin);
            await terminate.ExecuteScalarAsync();
            // pg_terminate_backend returns once the signal is sent, so the old backend may still
            // be listed for a moment. Remembering its id keeps the next search from taking it for
            // the new attempt.
            ended.Add(waiting.Value);
        }
        if (!running.IsCompleted)
        {
            // The attempt after the last termination waits for the lock as well, or has ended.
            await WaitForBlockedBackendAsync(locker.ProcessID, ended, running);
        }
        // A table lock lasts until its transaction ends, so this is what lets the waiting attempt
        // proceed.
        await transaction.CommitAsync();
        // Rethrows the call's own exception, which the tests that expect a failure rely on, and
        // turns a hang into a timeout.
        return await running.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>The backend that waits for the lock, other than those already ended; null once the call has ended.</summary>
    private async Task<int?> WaitForBlockedBackendAsync(int locker, HashSet<int> ended, Task running)
    {
        await using var admin = await OpenAdminAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (running.IsCompleted)
            {
                return null;
            }
            // Any waiter found belongs to the call: the database serves this class alone, and
            // xUnit runs the tests of a class one after another.
            await using var find = new NpgsqlCommand(
                "SELECT pid FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock' AND pid <> @locker", admin);
            find.Parameters.AddWithValue("locker", locker);
            // The reader must be closed before the next round, as a connection runs one command at
            // a time.
            await using (var reader = await find.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    if (!ended.Contains(reader.GetInt32(0)))
                    {
                        return reader.GetInt32(0);
                    }
                }
            }
            await Task.Delay(20);
        }
        throw new TimeoutException("No statement waited for the lock within 30 seconds.");
    }

    private async Task<NpgsqlConnection> OpenAdminAsync()
    {
        // Without pooling, disposing the connection really closes it, and the administrator's
        // sessions stay apart from the store's pool.
        var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database.ConnectionString) { Pooling = false }.ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// The caller owns the data source and must dispose it. The migration runs for each test on the
    /// same database, so it has to bear being repeated.
    /// </summary>
    private async Task<(PostgresCloudStore Store, NpgsqlDataSource DataSource)> CreateStoreAsync()
    {
        var dataSource = PostgresDataSources.Create(database.ConnectionString, poolSize: 10);
        var store = new PostgresCloudStore(dataSource);
        await store.MigrateAsync(None);
        return (store, dataSource);
    }
}
