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
        // How many players hold each value, and each block of 256 values, kept in step with every
        // change of statistics by a trigger in the same transaction: a rank is a sum over at most a
        // few hundred blocks and 256 values above the player's, plus the ties reached earlier.
        // Dividing by a power of two is exact, so the block bounds never disagree with the values.
        """
        CREATE TABLE ranking_values (
            name TEXT NOT NULL,
            version INTEGER NOT NULL,
            value DOUBLE PRECISION NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (name, version, value));
        CREATE TABLE ranking_blocks (
            name TEXT NOT NULL,
            version INTEGER NOT NULL,
            block DOUBLE PRECISION NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (name, version, block));
        CREATE FUNCTION ranking_block(value DOUBLE PRECISION) RETURNS DOUBLE PRECISION
            LANGUAGE sql IMMUTABLE PARALLEL SAFE AS 'SELECT floor(value / 256)';
        CREATE FUNCTION statistics_count_players() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            IF TG_OP = 'UPDATE' AND NEW.value = OLD.value AND NEW.name = OLD.name AND NEW.version = OLD.version THEN
                RETURN NULL;
            END IF;
            -- Values table before blocks table, each in key order: concurrent uploads lock the
            -- count rows in one order and cannot deadlock on them.
            INSERT INTO ranking_values AS c (name, version, value, players)
            SELECT m.name, m.version, m.value, sum(m.delta) FROM (
                SELECT OLD.name, OLD.version, OLD.value, -1 WHERE TG_OP <> 'INSERT'
                UNION ALL SELECT NEW.name, NEW.version, NEW.value, 1 WHERE TG_OP <> 'DELETE') AS m (name, version, value, delta)
            GROUP BY 1, 2, 3 HAVING sum(m.delta) <> 0 ORDER BY 1, 2, 3
            ON CONFLICT (name, version, value) DO UPDATE SET players = c.players + excluded.players;
            INSERT INTO ranking_blocks AS c (name, version, block, players)
            SELECT m.name, m.version, ranking_block(m.value), sum(m.delta) FROM (
                SELECT OLD.name, OLD.version, OLD.value, -1 WHERE TG_OP <> 'INSERT'
                UNION ALL SELECT NEW.name, NEW.version, NEW.value, 1 WHERE TG_OP <> 'DELETE') AS m (name, version, value, delta)
            GROUP BY 1, 2, 3 HAVING sum(m.delta) <> 0 ORDER BY 1, 2, 3
            ON CONFLICT (name, version, block) DO UPDATE SET players = c.players + excluded.players;
            RETURN NULL;
        END $$;
        -- The trigger's lock on statistics holds writers off until the counts below are committed.
        CREATE TRIGGER statistics_count_players AFTER INSERT OR UPDATE OR DELETE ON statistics
            FOR EACH ROW EXECUTE FUNCTION statistics_count_players();
        INSERT INTO ranking_values SELECT name, version, value, count(*) FROM statistics GROUP BY 1, 2, 3;
        INSERT INTO ranking_blocks SELECT name, version, ranking_block(value), count(*) FROM statistics GROUP BY 1, 2, 3;
        """,
        // Blocks of 64 values instead of 256: a rank then reads at most 63 value rows within the
        // player's block (each a heap fetch) instead of 255, against a few more block rows read in
        // one sequential pass; uploads keep the same two count rows. Writers are held off while the
        // blocks are counted anew, so none of their changes is missed.
        """
        LOCK TABLE statistics IN SHARE MODE;
        CREATE OR REPLACE FUNCTION ranking_block(value DOUBLE PRECISION) RETURNS DOUBLE PRECISION
            LANGUAGE sql IMMUTABLE PARALLEL SAFE AS 'SELECT floor(value / 64)';
        TRUNCATE ranking_blocks;
        INSERT INTO ranking_blocks SELECT name, version, ranking_block(value), count(*) FROM statistics GROUP BY 1, 2, 3;
        """,
        // Bans, and the statistics a ban keeps out of the leaderboards (and so out of the player
        // counts) until it is lifted; the index lets a ban or a deletion end a user's sessions
        // without reading them all.
        // Safe to run again over a schema whose recorded version was set back.
        """
        CREATE TABLE IF NOT EXISTS bans (
            user_id BIGINT PRIMARY KEY REFERENCES users (id) ON DELETE CASCADE,
            banned_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS withheld_statistics (
            user_id BIGINT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            version INTEGER NOT NULL,
            value DOUBLE PRECISION NOT NULL,
            reached_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, name, version));
        CREATE INDEX IF NOT EXISTS sessions_user ON sessions (user_id);
        """,
        // Runs: tickets, the replays submitted for them and the verifiers' queue (the pending runs,
        // oldest first); the run that made a statistic's value, where a verified run did.
        // Safe to run again over a schema whose recorded version was set back.
        """
        CREATE TABLE IF NOT EXISTS runs (
            id TEXT PRIMARY KEY,
            user_id BIGINT NOT NULL REFERENCES users (id) ON DELETE CASCADE,
            statistic TEXT NOT NULL,
            seed INTEGER,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            state TEXT NOT NULL,
            reason TEXT,
            replay BYTEA,
            submitted_at BIGINT,
            score INTEGER,
            build TEXT,
            play_build TEXT,
            settled_at BIGINT,
            lease_owner TEXT,
            lease_until BIGINT,
            leases INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS runs_queue ON runs (submitted_at) WHERE state = 'pending';
        CREATE INDEX IF NOT EXISTS runs_verified ON runs (user_id, statistic, score) WHERE state = 'verified';
        ALTER TABLE statistics ADD COLUMN IF NOT EXISTS run_id TEXT;
        """,
        // When a ranking index (Redis) took a verified run's score: the index follows the verifiers'
        // verdicts from here. Runs verified before are in the index already, or in its next rebuild.
        """
        ALTER TABLE runs ADD COLUMN IF NOT EXISTS index_followed_at BIGINT;
        UPDATE runs SET index_followed_at = settled_at WHERE state = 'verified' AND index_followed_at IS NULL;
        CREATE INDEX IF NOT EXISTS runs_unfollowed ON runs (settled_at) WHERE state = 'verified' AND index_followed_at IS NULL;
        """,
    ];

    // Verifiers leasing at once skip the run another one is taking instead of waiting for it.
    protected override string LeaseLockClause => "FOR UPDATE SKIP LOCKED";

    // Any constant identifies this service's migrations among other advisory lock users.
    protected override string? MigrationLockSql => "SELECT pg_advisory_xact_lock(7305551)";

    // The users of the page alone are looked up, one by one: with a join, a plan made without the
    // limit's value (as the generic plan of a prepared statement is) hashes the whole users table,
    // and the rows skipped by the offset would be looked up as well.
    protected override string RankingPageSql =>
        "SELECT s.user_id, u.nickname, u.created_at, s.value, s.run_id FROM (SELECT user_id, value, reached_at, run_id FROM statistics " +
        "WHERE name = @name AND version = @version ORDER BY value DESC, reached_at, user_id LIMIT @limit OFFSET @skip) AS s " +
        "CROSS JOIN LATERAL (SELECT nickname, created_at FROM users WHERE id = s.user_id OFFSET 0) AS u " +
        "ORDER BY s.value DESC, s.reached_at, s.user_id";

    // The players in the blocks above the player's, in the values above its own within its block, and
    // those who reached its value earlier.
    protected override string OwnRankSql =>
        "SELECT s.value, s.reached_at, u.nickname, u.created_at, (" +
        "(SELECT COALESCE(sum(c.players), 0) FROM ranking_blocks c WHERE c.name = s.name AND c.version = s.version AND c.block > ranking_block(s.value)) + " +
        "(SELECT COALESCE(sum(c.players), 0) FROM ranking_values c WHERE c.name = s.name AND c.version = s.version " +
        "AND c.value > s.value AND c.value < (ranking_block(s.value) + 1) * 64) + " +
        "(SELECT count(*) FROM statistics b WHERE b.name = s.name AND b.version = s.version AND b.value = s.value " +
        "AND (b.reached_at, b.user_id) < (s.reached_at, s.user_id)))::bigint " +
        "FROM statistics s JOIN users u ON u.id = s.user_id WHERE s.user_id = @user AND s.name = @name AND s.version = @version";

    protected override string UsersByIdCondition => "u.id = ANY(@ids)";

    protected override string StatisticsOfUsersSql =>
        "SELECT user_id, name, version, value FROM statistics WHERE user_id = ANY(@ids) AND name = ANY(@names) AND version = @version";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        try
        {
            return await dataSource.OpenConnectionAsync(cancellationToken);
        }
        catch (Exception error) when (!cancellationToken.IsCancellationRequested && StoreFailures.Classify(error) is { IsDependencyFailure: true } failure)
        {
            // No free connection in time or a full server is saturation; refused, unreachable,
            // starting or stopping is the database being unavailable.
            throw StoreFailures.ToException(failure, error);
        }
    }

    // A lost connection usually means a restarted, failed-over or stopped server, which took every
    // other connection of the pool with it: they are closed instead of being handed out to fail too.
    protected override void OnConnectionLost() => dataSource.Clear();

    // Every value in one statement: the connection is held for that statement alone, and rows that
    // concurrent uploads for the same player contend on are locked only while it runs. In name
    // order, so two uploads lock the rows (and the trigger's count rows) in the same order.
    protected override string? UpsertAllSql =>
        "INSERT INTO statistics (user_id, name, version, value, reached_at) " +
        "SELECT @user, v.name, @version, v.value, @now FROM unnest(@names, @values) AS v (name, value) ORDER BY v.name " +
        "ON CONFLICT (user_id, name, version) DO UPDATE SET " + UpsertAssignments +
        "RETURNING name, value, reached_at";

    protected override void AddValueListParameters(DbCommand command, IReadOnlyCollection<string> names, IReadOnlyCollection<double> values)
    {
        Add(command, "names", names.ToArray());
        Add(command, "values", values.ToArray());
    }

    protected override void AddListParameters(DbCommand command, IReadOnlyCollection<long> userIds, IReadOnlyCollection<string> names)
    {
        Add(command, "ids", userIds.ToArray());
        Add(command, "names", names.ToArray());
    }
}
