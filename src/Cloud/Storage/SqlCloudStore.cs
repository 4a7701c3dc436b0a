using System.Data.Common;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Storage;

/// <summary>
/// The statements both databases share. Subclasses open connections, hold the schema scripts and
/// supply the few statements whose form differs (list parameters, the migration lock).
/// </summary>
public abstract partial class SqlCloudStore : ICloudStore
{
    /// <summary>
    /// The order is a contract: ReadUserAsync and GetUsersAsync read these columns by position, 0
    /// to 3. A statement using them must alias the users table as u.
    /// </summary>
    private const string UserColumns = "u.id, u.nickname, u.password_hash, u.created_at";

    /// <summary>Schema scripts in order; script i brings the schema to version i + 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>Run inside the migration transaction before the version is read, so instances migrate one at a time.</summary>
    protected abstract string? MigrationLockSql { get; }

    /// <summary>Run before the migration transaction, for settings a transaction cannot change.</summary>
    protected virtual string? BeforeMigrationSql => null;

    /// <summary>Selects (user_id, name, version, value) for the user ids in @ids and the names in @names.</summary>
    protected abstract string StatisticsOfUsersSql { get; }

    /// <summary>Selects users whose u.id is in @ids.</summary>
    protected abstract string UsersByIdCondition { get; }

    /// <summary>
    /// The connection must come back open, because commands run on it at once. The caller owns it
    /// and disposes it at the end of the operation.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    protected abstract void AddListParameters(DbCommand command, IReadOnlyCollection<long> userIds, IReadOnlyCollection<string> names);

    /// <summary>Where an outage of the database is told: once when it starts, once when it ends.</summary>
    public ILogger FailureLog
    {
        get => _outage.Log;
        set => _outage.Log = value;
    }

    private readonly StoreOutage _outage = new();

    /// <summary>Called when a connection was lost, so connections that the same failure broke are not handed out again.</summary>
    protected virtual void OnConnectionLost()
    {
    }

    /// <summary>Whether a call may run once more on a new connection after the database failed under it.</summary>
    protected enum Repeat
    {
        /// <summary>A read, or a write that leaves the same rows however often it runs: once more after a lost connection.</summary>
        Safe,

        /// <summary>A write that must not run twice: once more only when the failure proves that nothing of it was kept.</summary>
        IfNotCommitted,
    }

    /// <summary>
    /// Runs <paramref name="body"/> on a connection of its own. A failure of the database becomes a
    /// <see cref="StoreUnavailableException"/> (or a <see cref="StoreValueException"/> for a value it
    /// refuses); after a lost connection the call runs once more on a new one, if <paramref name="repeat"/> allows.
    /// </summary>
    protected async Task<T> RunAsync<T>(Repeat repeat, Func<DbConnection, Task<T>> body, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            var opened = false;
            try
            {
                await using var connection = await OpenAsync(cancellationToken);
                opened = true;
                var result = await body(connection);
                _outage.Ended();
                return result;
            }
            catch (Exception error) when (!cancellationToken.IsCancellationRequested && StoreFailures.Classify(error) is { Kind: not StoreFailureKind.None } failure)
            {
                if (failure.ConnectionLost)
                {
                    OnConnectionLost();
                }
                // A statement that may have committed before its answer was lost is never sent twice,
                // unless running it twice leaves what running it once does.
                var again = attempt == 1 && failure is { Kind: StoreFailureKind.Unavailable, ConnectionLost: true }
                    && (repeat == Repeat.Safe || !opened || failure.NotCommitted);
                if (!again)
                {
                    throw Translate(failure, error);
                }
            }
        }
    }

    /// <summary>The exception a failure of the database becomes, or null for one that is not the database's.</summary>
    protected Exception? Translate(Exception error, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested || error is StoreUnavailableException or StoreValueException)
        {
            return null;
        }
        var failure = StoreFailures.Classify(error);
        if (failure.Kind == StoreFailureKind.None)
        {
            return null;
        }
        if (failure.ConnectionLost)
        {
            OnConnectionLost();
        }
        return Translate(failure, error);
    }

    private Exception Translate(StoreFailure failure, Exception error)
    {
        if (failure.Kind == StoreFailureKind.Unavailable)
        {
            _outage.Began(failure);
        }
        return StoreFailures.ToException(failure, error);
    }

    /// <summary>
    /// Brings the schema from the highest recorded version up to Migrations.Count inside one
    /// transaction. With three scripts and version 1 recorded, it runs Migrations[1] and
    /// Migrations[2] and records versions 2 and 3; with nothing pending the loop body does not run.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        if (BeforeMigrationSql is { } beforeSql)
        {
            await using var before = Command(connection, null, beforeSql);
            await before.ExecuteNonQueryAsync(cancellationToken);
        }
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        if (MigrationLockSql is { } lockSql)
        {
            await ExecuteAsync(connection, transaction, lockSql, cancellationToken);
        }
        // The version query below needs this table even on a new database; IF NOT EXISTS lets
        // every later start pass through here unchanged.
        await ExecuteAsync(connection, transaction,
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)",
            cancellationToken);

        // MAX over an empty table is NULL, which COALESCE turns into 0, so a new database starts
        // with the first script.
        await using (var read = Command(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"))
        {
            var current = Convert.ToInt32(await read.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
            // A script's position is its version, so new scripts belong at the end of the list.
            // Inserting or reordering one would shift the numbers that existing databases have
            // already recorded.
            for (var version = current + 1; version <= Migrations.Count; version++)
            {
                await ExecuteAsync(connection, transaction, Migrations[version - 1], cancellationToken);
                // Recorded in the same transaction as the script, so a version is not marked as
                // applied without its changes being committed too.
                await using var record = Command(connection, transaction,
                    "INSERT INTO schema_migrations (version, applied_at) VALUES (@version, @now)");
                Add(record, "version", version);
                // Milliseconds times 1000 gives microseconds, so the last three digits are zero.
                Add(record, "now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000);
                await record.ExecuteNonQueryAsync(cancellationToken);
            }
        }
        // If anything above throws, this is not reached, and disposing the transaction rolls it
        // back.
        await transaction.CommitAsync(cancellationToken);
    }

    public Task<StoredUser?> CreateUserAsync(string nickname, string nicknameKey, string passwordHash, long createdAt, CancellationToken cancellationToken) =>
        RunAsync(Repeat.IfNotCommitted, async connection =>
    {
        await using var command = Command(connection, null,
            NewUserSql + "ON CONFLICT (nickname_key) DO NOTHING RETURNING id");
        Add(command, "nickname", nickname);
        Add(command, "key", nicknameKey);
        Add(command, "hash", passwordHash);
        Add(command, "created", createdAt);
        var id = await command.ExecuteScalarAsync(cancellationToken);
        return id is null or DBNull ? null : new StoredUser(Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture), nickname, passwordHash, createdAt);
    }, cancellationToken);

    public Task<StoredUser?> FindUserByNicknameAsync(string nicknameKey, CancellationToken cancellationToken)
    {
        if (nicknameKey.Contains('\0', StringComparison.Ordinal))
        {
            // No nickname has one (control characters are refused), and PostgreSQL's text cannot hold one.
            return Task.FromResult<StoredUser?>(null);
        }
        return RunAsync(Repeat.Safe, async connection =>
        {
            await using var command = Command(connection, null, $"SELECT {UserColumns} FROM users u WHERE u.nickname_key = @key");
            Add(command, "key", nicknameKey);
            return await ReadUserAsync(command, cancellationToken);
        }, cancellationToken);
    }

    public Task CreateSessionAsync(byte[] tokenHash, long userId, long createdAt, long expiresAt, CancellationToken cancellationToken) =>
        RunAsync(Repeat.IfNotCommitted, async connection =>
    {
        await using var command = Command(connection, null,
            "INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES (@hash, @user, @created, @expires)");
        Add(command, "hash", tokenHash);
        Add(command, "user", userId);
        Add(command, "created", createdAt);
        Add(command, "expires", expiresAt);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }, cancellationToken);

    public Task<StoredUser?> FindSessionUserAsync(byte[] tokenHash, long now, CancellationToken cancellationToken) =>
        RunAsync(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null,
            $"SELECT {UserColumns} FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.token_hash = @hash AND s.expires_at > @now");
        Add(command, "hash", tokenHash);
        Add(command, "now", now);
        return await ReadUserAsync(command, cancellationToken);
    }, cancellationToken);

    // Deleting again deletes nothing more, so both deletes may be repeated.
    public Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) => RunAsync(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null, "DELETE FROM sessions WHERE token_hash = @hash");
        Add(command, "hash", tokenHash);
        return await command.ExecuteNonQueryAsync(cancellationToken) > 0;
    }, cancellationToken);

    public Task<int> DeleteExpiredSessionsAsync(long now, CancellationToken cancellationToken) => RunAsync(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null, "DELETE FROM sessions WHERE expires_at <= @now");
        Add(command, "now", now);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }, cancellationToken);

    /// <summary>
    /// Returns the values as stored, which need not be those sent: with 100 stored, uploading 80
    /// without overwrite returns 100.
    /// </summary>
    public async Task<IReadOnlyList<StatisticValue>> UpdateStatisticsAsync(long userId, IReadOnlyDictionary<string, double> values, bool overwrite, long now, CancellationToken cancellationToken)
    {
        var stored = await UpsertStatisticsAsync(userId, values, overwrite, now, cancellationToken);
        if (StatisticsStored is { } listener)
        {
            // Awaited after the write is finished, so a slow listener delays the caller. One that
            // throws fails the call although the values are already stored.
            await listener(userId, stored);
        }
        return [.. stored.Select(row => new StatisticValue(row.Name, row.Value, StatisticVersions.Current))];
    }

    public Task<IReadOnlyList<RankedEntry>> GetRankingAsync(string statistic, int version, int skip, int limit, CancellationToken cancellationToken) =>
        RunAsync<IReadOnlyList<RankedEntry>>(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null, RankingPageSql);
        Add(command, "name", statistic);
        Add(command, "version", version);
        Add(command, "limit", limit);
        Add(command, "skip", skip);
        var entries = new List<RankedEntry>(limit);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            entries.Add(new RankedEntry(skip + entries.Count, reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetDouble(3),
                reader.IsDBNull(4) ? null : reader.GetString(4)));
        }
        return entries;
    }, cancellationToken);

    public Task<UserRanking?> GetUserRankAsync(string statistic, int version, long userId, int around, CancellationToken cancellationToken) =>
        RunAsync(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null, UserRankSql);
        Add(command, "user", userId);
        Add(command, "name", statistic);
        Add(command, "version", version);
        Add(command, "n", around);
        RankedEntry? entry = null;
        var above = new List<Neighbour>();
        var below = new List<Neighbour>();
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                var side = Convert.ToInt32(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
                if (side < 0)
                {
                    entry = new RankedEntry(Convert.ToInt32(reader.GetValue(6), System.Globalization.CultureInfo.InvariantCulture), userId,
                        reader.GetString(2), reader.GetInt64(3), reader.GetDouble(4));
                    continue;
                }
                (side < 2 ? above : below).Add(new Neighbour(reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3), reader.GetDouble(4), reader.GetInt64(5)));
            }
        }
        if (entry is null)
        {
            return (UserRanking?)null;
        }
        // A union keeps no order of its own: sort each side into ranking order.
        var nearAbove = above.Order(Neighbour.RankingOrder).TakeLast(around).ToList();
        var places = nearAbove.Select((n, i) => n.At(entry.Rank - nearAbove.Count + i)).ToList();
        places.Add(entry);
        places.AddRange(below.Order(Neighbour.RankingOrder).Take(around).Select((n, i) => n.At(entry.Rank + 1 + i)));
        return (UserRanking?)new UserRanking(entry, places);
    }, cancellationToken);

    public async IAsyncEnumerable<RankedRow> ReadRankedRowsAsync(string statistic, int version, long reachedSince,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        // Rows already handed on cannot be taken back, so a failure is not repeated, only told apart.
        await using var rows = ReadRankedRowsUncheckedAsync(statistic, version, reachedSince, cancellationToken).GetAsyncEnumerator(cancellationToken);
        while (true)
        {
            try
            {
                if (!await rows.MoveNextAsync())
                {
                    break;
                }
            }
            catch (Exception error) when (Translate(error, cancellationToken) is { } translated)
            {
                throw translated;
            }
            yield return rows.Current;
        }
    }

    private async IAsyncEnumerable<RankedRow> ReadRankedRowsUncheckedAsync(string statistic, int version, long reachedSince,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT user_id, value, reached_at FROM statistics WHERE name = @name AND version = @version AND reached_at >= @since");
        Add(command, "name", statistic);
        Add(command, "version", version);
        Add(command, "since", reachedSince);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            yield return new RankedRow(reader.GetInt64(0), reader.GetDouble(1), reader.GetInt64(2));
        }
    }

    public Task<(long Count, long LastReachedAt)> GetLeaderboardSizeAsync(string statistic, int version, CancellationToken cancellationToken) =>
        RunAsync(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null,
            "SELECT count(*), COALESCE(MAX(reached_at), 0) FROM statistics WHERE name = @name AND version = @version");
        Add(command, "name", statistic);
        Add(command, "version", version);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return (Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), reader.GetInt64(1));
    }, cancellationToken);

    public Task<IReadOnlyList<StoredUser>> GetUsersAsync(IReadOnlyCollection<long> userIds, CancellationToken cancellationToken)
    {
        if (userIds.Count == 0)
        {
            return Task.FromResult<IReadOnlyList<StoredUser>>([]);
        }
        return RunAsync<IReadOnlyList<StoredUser>>(Repeat.Safe, async connection =>
        {
            await using var command = Command(connection, null, $"SELECT {UserColumns} FROM users u WHERE {UsersByIdCondition}");
            AddListParameters(command, userIds, []);
            var users = new List<StoredUser>(userIds.Count);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                users.Add(new StoredUser(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
            }
            return users;
        }, cancellationToken);
    }

    public Task<IReadOnlyList<RankedUser>> GetRankedUsersAsync(string statistic, int version, IReadOnlyCollection<long> userIds, CancellationToken cancellationToken)
    {
        if (userIds.Count == 0)
        {
            return Task.FromResult<IReadOnlyList<RankedUser>>([]);
        }
        return RunAsync<IReadOnlyList<RankedUser>>(Repeat.Safe, async connection =>
        {
            await using var command = Command(connection, null,
                "SELECT u.id, u.nickname, u.created_at, s.run_id FROM users u " +
                $"LEFT JOIN statistics s ON s.user_id = u.id AND s.name = @name AND s.version = @version WHERE {UsersByIdCondition}");
            AddListParameters(command, userIds, []);
            Add(command, "name", statistic);
            Add(command, "version", version);
            var users = new List<RankedUser>(userIds.Count);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                users.Add(new RankedUser(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
            }
            return users;
        }, cancellationToken);
    }

    public Task<IReadOnlyList<UserStatistic>> GetStatisticsAsync(IReadOnlyCollection<long> userIds, IReadOnlyCollection<string> names, int version, CancellationToken cancellationToken)
    {
        if (userIds.Count == 0 || names.Count == 0)
        {
            return Task.FromResult<IReadOnlyList<UserStatistic>>([]);
        }
        return RunAsync<IReadOnlyList<UserStatistic>>(Repeat.Safe, async connection =>
        {
            await using var command = Command(connection, null, StatisticsOfUsersSql);
            AddListParameters(command, userIds, names);
            Add(command, "version", version);
            var statistics = new List<UserStatistic>();
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                statistics.Add(new UserStatistic(reader.GetInt64(0), new StatisticValue(reader.GetString(1), reader.GetDouble(3), reader.GetInt32(2))));
            }
            return statistics;
        }, cancellationToken);
    }

    /// <summary>
    /// Selects (user_id, nickname, created_at, value) of the page from @skip of @limit places of @name
    /// and @version, in ranking order: a walk of the statistics_ranking index from the top,
    /// O(log n + skip + limit).
    /// </summary>
    /// <summary>The insert of a new user, up to its conflict clause; a store whose ids could come back after a deletion gives them itself.</summary>
    protected virtual string NewUserSql =>
        "INSERT INTO users (nickname, nickname_key, password_hash, created_at) VALUES (@nickname, @key, @hash, @created) ";

    protected virtual string RankingPageSql =>
        "SELECT s.user_id, u.nickname, u.created_at, s.value, s.run_id FROM statistics s JOIN users u ON u.id = s.user_id " +
        "WHERE s.name = @name AND s.version = @version " +
        "ORDER BY s.value DESC, s.reached_at, s.user_id LIMIT @limit OFFSET @skip";

    /// <summary>
    /// Selects (value, reached_at, nickname, created_at, rank) of user @user for @name and @version.
    /// This form counts the rows ordered before the user's over two ranges of the statistics_ranking
    /// index, one for greater values and one for earlier ties: exact, but it walks every row above.
    /// </summary>
    protected virtual string OwnRankSql =>
        "SELECT s.value, s.reached_at, u.nickname, u.created_at, " +
        "(SELECT count(*) FROM statistics b WHERE b.name = s.name AND b.version = s.version AND b.value > s.value) + " +
        "(SELECT count(*) FROM statistics b WHERE b.name = s.name AND b.version = s.version AND b.value = s.value " +
        "AND (b.reached_at, b.user_id) < (s.reached_at, s.user_id)) " +
        "FROM statistics s JOIN users u ON u.id = s.user_id WHERE s.user_id = @user AND s.name = @name AND s.version = @version";

    /// <summary>
    /// The user's own row and the @n places either side of it in one round trip, as rows of (side,
    /// user_id, nickname, created_at, value, reached_at, rank): side -1 is the user's own row (the
    /// only one with a rank), 0 and 1 the places above, 2 and 3 those below; no rows when the user has
    /// no value. The neighbours are four short index range scans, nearest first: earlier ties and
    /// greater values above, later ties and smaller values below (a single OR would scan from an
    /// end). Each reads the user's value and time through a scalar subquery, which the database
    /// evaluates once and binds into the index range like a parameter.
    /// </summary>
    private string UserRankSql => field ??= BuildUserRankSql(OwnRankSql);

    /// <summary>
    /// Wraps the own-rank query as me and adds the neighbour scans. The query must yield its five
    /// columns in the order of me's column list, because they are named by position.
    /// </summary>
    private static string BuildUserRankSql(string ownRankSql)
    {
        // Five columns; with the side in front and the NULL rank behind, each branch has the seven
        // that GetUserRankAsync reads. The text ends in AND so that each branch can append its own
        // range.
        const string columns = "SELECT b.user_id, u.nickname, u.created_at, b.value, b.reached_at FROM statistics b JOIN users u ON u.id = b.user_id " +
            "WHERE b.name = @name AND b.version = @version AND ";
        // When me is empty, this subquery and the next are NULL and no comparison holds, so the
        // neighbour branches return nothing either.
        const string value = "(SELECT value FROM me)";
        const string reached = "(SELECT reached_at FROM me)";
        return $"WITH me (value, reached_at, nickname, created_at, rank) AS ({ownRankSql}) " +
            "SELECT -1, @user, nickname, created_at, value, reached_at, rank FROM me " +
            $"UNION ALL SELECT 0, *, NULL FROM ({columns}b.value = {value} AND (b.reached_at, b.user_id) < ({reached}, @user) ORDER BY b.reached_at DESC, b.user_id DESC LIMIT @n) AS t " +
            $"UNION ALL SELECT 1, *, NULL FROM ({columns}b.value > {value} ORDER BY b.value, b.reached_at DESC, b.user_id DESC LIMIT @n) AS g " +
            $"UNION ALL SELECT 2, *, NULL FROM ({columns}b.value = {value} AND (b.reached_at, b.user_id) > ({reached}, @user) ORDER BY b.reached_at, b.user_id LIMIT @n) AS l " +
            $"UNION ALL SELECT 3, *, NULL FROM ({columns}b.value < {value} ORDER BY b.value DESC, b.reached_at, b.user_id LIMIT @n) AS s";
    }

    /// <summary>
    /// Called after each upload with the rows as stored, once the statement has committed, so an index
    /// kept beside the database can follow it.
    /// </summary>
    public Func<long, IReadOnlyList<StoredStatistic>, Task>? StatisticsStored { get; set; }

    // The stored row decides, so concurrent uploads cannot lose the better score; the time a value
    // was reached only moves when the value changes.
    protected const string UpsertAssignments =
        "value = CASE WHEN @overwrite = 1 OR excluded.value > statistics.value THEN excluded.value ELSE statistics.value END, " +
        "reached_at = CASE WHEN excluded.value <> statistics.value AND (@overwrite = 1 OR excluded.value > statistics.value) " +
        "THEN excluded.reached_at ELSE statistics.reached_at END, " +
        // A value an upload changed was made by no verified run.
        "run_id = CASE WHEN excluded.value <> statistics.value AND (@overwrite = 1 OR excluded.value > statistics.value) " +
        "THEN NULL ELSE statistics.run_id END ";

    /// <summary>
    /// Upserts every value of @names and @values in one statement returning (name, value, reached_at);
    /// null where the database has no list parameters, and each value then gets its own statement.
    /// </summary>
    protected virtual string? UpsertAllSql => null;

    /// <summary>
    /// Called only when UpsertAllSql is not null, so a subclass that overrides one must override
    /// both. The two lists pair up by position.
    /// </summary>
    protected virtual void AddValueListParameters(DbCommand command, IReadOnlyCollection<string> names, IReadOnlyCollection<double> values) =>
        throw new NotSupportedException();

    // Running an upload again leaves the same rows (the greater value, or the sent one, and the time
    // it was reached only where the value changes), committed the first time or not.
    private Task<IReadOnlyList<StoredStatistic>> UpsertStatisticsAsync(long userId, IReadOnlyDictionary<string, double> values, bool overwrite, long now, CancellationToken cancellationToken) =>
        RunAsync<IReadOnlyList<StoredStatistic>>(Repeat.Safe, async connection =>
    {
        var stored = new List<StoredStatistic>(values.Count);
        if (UpsertAllSql is { } upsertAll)
        {
            await using var command = Command(connection, null, upsertAll);
            Add(command, "user", userId);
            Add(command, "version", StatisticVersions.Current);
            Add(command, "now", now);
            Add(command, "overwrite", overwrite ? 1 : 0);
            AddValueListParameters(command, [.. values.Keys], [.. values.Values]);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                stored.Add(new StoredStatistic(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2)));
            }
            return stored;
        }
        const string upsert =
            "INSERT INTO statistics (user_id, name, version, value, reached_at) VALUES (@user, @name, @version, @value, @now) " +
            "ON CONFLICT (user_id, name, version) DO UPDATE SET " + UpsertAssignments + "RETURNING value, reached_at";
        // One value is one statement and atomic on its own; several go in one transaction.
        await using var transaction = values.Count > 1 ? await connection.BeginTransactionAsync(cancellationToken) : null;
        foreach (var (name, value) in values)
        {
            await using var command = Command(connection, transaction, upsert);
            Add(command, "user", userId);
            Add(command, "name", name);
            Add(command, "version", StatisticVersions.Current);
            Add(command, "value", value);
            Add(command, "now", now);
            Add(command, "overwrite", overwrite ? 1 : 0);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            await reader.ReadAsync(cancellationToken);
            stored.Add(new StoredStatistic(name, reader.GetDouble(0), reader.GetInt64(1)));
        }
        if (transaction is not null)
        {
            await transaction.CommitAsync(cancellationToken);
        }
        return stored;
    }, cancellationToken);

    /// <summary>
    /// The name is given without the @ used in the SQL. No database type is set, so the provider
    /// infers it from the .NET type of the value.
    /// </summary>
    protected static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    /// <summary>
    /// The caller disposes the command. Without a transaction the statement commits on its own;
    /// while one is open on the connection, its commands should be given it here, since providers
    /// may refuse them otherwise.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    /// <summary>
    /// For migration statements whose row count does not matter; a failure surfaces as an exception
    /// and stops the migration.
    /// </summary>
    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Expects a command selecting UserColumns and reads just the first row, which is enough for
    /// lookups by a unique key. Returns null when there is none.
    /// </summary>
    private static async Task<StoredUser?> ReadUserAsync(DbCommand command, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new StoredUser(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3));
    }

    /// <summary>
    /// A row near the user before its rank is known. ReachedAt is there for sorting and is dropped
    /// when At makes the entry.
    /// </summary>
    private sealed record Neighbour(long UserId, string Nickname, long CreatedAt, double Value, long ReachedAt)
    {
        /// <summary>
        /// Must agree with the ORDER BY of RankingPageSql and the ranges in OwnRankSql, or
        /// neighbours would get other ranks here than on a page. Value is compared b to a because
        /// higher comes first; time and id ascend. So 60 precedes 50, and of two 50s the one
        /// reached at 200 precedes the one at 300. The user id settles full ties, so two different
        /// users do not compare as equal.
        /// </summary>
        public static readonly IComparer<Neighbour> RankingOrder = Comparer<Neighbour>.Create((a, b) =>
            b.Value.CompareTo(a.Value) is not 0 and var byValue ? byValue
            : a.ReachedAt.CompareTo(b.ReachedAt) is not 0 and var byTime ? byTime
            : a.UserId.CompareTo(b.UserId));

        /// <summary>
        /// Takes the rank from the caller, since it follows from the position relative to the
        /// user's own row.
        /// </summary>
        public RankedEntry At(int rank) => new(rank, UserId, Nickname, CreatedAt, Value);
    }
}
