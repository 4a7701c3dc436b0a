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

    protected override string StatisticsOfUsersSql =>
        "SELECT user_id, name, version, value FROM statistics WHERE user_id = ANY(@ids) AND name = ANY(@names) AND version = @version";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    protected override void AddListParameters(DbCommand command, IReadOnlyCollection<long> userIds, IReadOnlyCollection<string> names)
    {
        Add(command, "ids", userIds.ToArray());
        Add(command, "names", names.ToArray());
    }
}
