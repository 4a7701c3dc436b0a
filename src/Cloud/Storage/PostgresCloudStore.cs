using System.Data.Common;
using Npgsql;

namespace Stormdrop.Cloud.Storage;

/// <summary>The production store: PostgreSQL through a pooled Npgsql data source.</summary>
public sealed class PostgresCloudStore(NpgsqlDataSource dataSource) : SqlCloudStore
{
    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE users (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            nickname TEXT NOT NULL,
            nickname_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE sessions (
            token_hash BYTEA PRIMARY KEY,
            user_id BIGINT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL);
        CREATE INDEX sessions_expiry ON sessions (expires_at);
        CREATE TABLE statistics (
            user_id BIGINT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            version INTEGER NOT NULL,
            value DOUBLE PRECISION NOT NULL,
            reached_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, name, version));
        CREATE INDEX statistics_ranking ON statistics (name, version, value DESC, reached_at, user_id);
        """,
    ];

    // Any constant identifies this service's migrations among other advisory lock users.
    protected override string? MigrationLockSql => "SELECT pg_advisory_xact_lock(7305551)";

    protected override string UsersByIdCondition => "u.id = ANY(@ids)";

    protected override string StatisticsOfUsersSql =>
        "SELECT user_id, name, version, value FROM statistics WHERE user_id = ANY(@ids) AND name = ANY(@names) AND version = @version";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        try
        {
            return await dataSource.OpenConnectionAsync(cancellationToken);
        }
        catch (NpgsqlException error) when (IsSaturation(error))
        {
            throw new StoreUnavailableException("The database has no free connection now.", error);
        }
    }

    // Every value in one statement: the connection is held for that statement alone, and rows that
    // concurrent uploads for the same player contend on are locked only while it runs.
    protected override string? UpsertAllSql =>
        "INSERT INTO statistics (user_id, name, version, value, reached_at) " +
        "SELECT @user, v.name, @version, v.value, @now FROM unnest(@names, @values) AS v (name, value) " +
        "ON CONFLICT (user_id, name, version) DO UPDATE SET " + UpsertAssignments +
        "RETURNING name, value, reached_at";

    protected override void AddValueListParameters(DbCommand command, IReadOnlyCollection<string> names, IReadOnlyCollection<double> values)
    {
        Add(command, "names", names.ToArray());
        Add(command, "values", values.ToArray());
    }

    /// <summary>
    /// The pool waited its timeout for a free connection, or the server refused a new one (too many
    /// connections, out of resources, starting or shutting down).
    /// </summary>
    private static bool IsSaturation(NpgsqlException error) => error switch
    {
        PostgresException server => server.SqlState.StartsWith("53", StringComparison.Ordinal) || server.SqlState == PostgresErrorCodes.CannotConnectNow,
        _ => error.InnerException is TimeoutException,
    };

    protected override void AddListParameters(DbCommand command, IReadOnlyCollection<long> userIds, IReadOnlyCollection<string> names)
    {
        Add(command, "ids", userIds.ToArray());
        Add(command, "names", names.ToArray());
    }
}
