using System.Data.Common;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Stormdrop.Cloud.Storage;

/// <summary>The embedded store: one SQLite file in write-ahead-log mode.</summary>
public sealed class SqliteCloudStore : SqlCloudStore
{
    /// <summary>The database file's name in its folder.</summary>
    public const string FileName = "cloud.db";

    private readonly string _connectionString;

    public SqliteCloudStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            ForeignKeys = true,
            Pooling = true,
            // Writers wait for each other this long instead of failing with "database is locked".
            DefaultTimeout = 30,
        };
        _connectionString = builder.ToString();
    }

    /// <summary>A store on the file cloud.db in <paramref name="directory"/>, which is created if missing.</summary>
    public static SqliteCloudStore InDirectory(string directory)
    {
        Directory.CreateDirectory(directory);
        return new SqliteCloudStore(new SqliteConnectionStringBuilder { DataSource = Path.Combine(directory, FileName) }.ToString());
    }

    /// <summary>The folder of the database of a service whose data folder is <paramref name="dataDirectory"/>.</summary>
    public static string FolderIn(string dataDirectory) => Path.Combine(dataDirectory, "cloud");

    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY,
            nickname TEXT NOT NULL,
            nickname_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users (id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE INDEX sessions_expiry ON sessions (expires_at);
        CREATE TABLE statistics (
            user_id INTEGER NOT NULL REFERENCES users (id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            version INTEGER NOT NULL,
            value REAL NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (user_id, name, version));
        CREATE INDEX statistics_ranking ON statistics (name, version, value DESC, reached_at, user_id);
        """,
        // Bans, and the statistics a ban keeps out of the leaderboards until it is lifted; the index
        // lets a ban or a deletion end a user's sessions without reading them all.
        // Safe to run again over a schema whose recorded version was set back.
        """
        CREATE TABLE IF NOT EXISTS bans (
            user_id INTEGER PRIMARY KEY REFERENCES users (id) ON DELETE CASCADE,
            banned_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS withheld_statistics (
            user_id INTEGER NOT NULL REFERENCES users (id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            version INTEGER NOT NULL,
            value REAL NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (user_id, name, version));
        CREATE INDEX IF NOT EXISTS sessions_user ON sessions (user_id);
        """,
        // SQLite gives a new row the highest id plus one, so deleting the newest user would hand its
        // id to the next: the ids of deleted users are kept, and new ids come after them too.
        """
        CREATE TABLE IF NOT EXISTS retired_user_ids (id INTEGER PRIMARY KEY);
        CREATE TRIGGER IF NOT EXISTS users_retire_id AFTER DELETE ON users
        BEGIN
            INSERT OR IGNORE INTO retired_user_ids (id) VALUES (old.id);
        END;
        """,
        // Runs: tickets, the replays submitted for them and the verifiers' queue (the pending runs,
        // oldest first); the run that made a statistic's value, where a verified run did.
        """
        CREATE TABLE runs (
            id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users (id) ON DELETE CASCADE,
            statistic TEXT NOT NULL,
            seed INTEGER,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            state TEXT NOT NULL,
            reason TEXT,
            replay BLOB,
            submitted_at INTEGER,
            score INTEGER,
            build TEXT,
            play_build TEXT,
            settled_at INTEGER,
            lease_owner TEXT,
            lease_until INTEGER,
            leases INTEGER NOT NULL);
        CREATE INDEX runs_queue ON runs (submitted_at) WHERE state = 'pending';
        CREATE INDEX runs_verified ON runs (user_id, statistic, score) WHERE state = 'verified';
        ALTER TABLE statistics ADD COLUMN run_id TEXT;
        """,
        // When a ranking index (Redis) took a verified run's score: the index follows the verifiers'
        // verdicts from here. Runs verified before are in the index already, or in its next rebuild.
        """
        ALTER TABLE runs ADD COLUMN index_followed_at INTEGER;
        UPDATE runs SET index_followed_at = settled_at WHERE state = 'verified';
        CREATE INDEX runs_unfollowed ON runs (settled_at) WHERE state = 'verified' AND index_followed_at IS NULL;
        """,
    ];

    protected override string NewUserSql =>
        "INSERT INTO users (id, nickname, nickname_key, password_hash, created_at) VALUES (" +
        "max(coalesce((SELECT max(id) FROM users), 0), coalesce((SELECT max(id) FROM retired_user_ids), 0)) + 1, " +
        "@nickname, @key, @hash, @created) ";

    // Readers never wait for the writer, and the mode is kept in the file once set.
    protected override string? BeforeMigrationSql => "PRAGMA journal_mode = WAL";

    protected override string? MigrationLockSql => null; // the migration transaction is IMMEDIATE, which already excludes other writers

    protected override string UsersByIdCondition => "u.id IN (SELECT value FROM json_each(@ids))";

    protected override string StatisticsOfUsersSql =>
        "SELECT user_id, name, version, value FROM statistics " +
        "WHERE user_id IN (SELECT value FROM json_each(@ids)) AND name IN (SELECT value FROM json_each(@names)) AND version = @version";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    protected override void AddListParameters(DbCommand command, IReadOnlyCollection<long> userIds, IReadOnlyCollection<string> names)
    {
        // SQLite has no array parameters; a JSON array bound as one text parameter stays data.
        Add(command, "ids", JsonSerializer.Serialize(userIds));
        Add(command, "names", JsonSerializer.Serialize(names));
    }
}
