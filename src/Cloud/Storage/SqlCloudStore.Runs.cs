/*
 * Carries a run from ticket to pending to its verdict, then lets an index catch up with the
 * verified ones. Each change of state is one UPDATE that names the expected state in its WHERE
 * clause, so of several competing calls only one finds the row, and the row count or returned row
 * tells it that it won. CreateRunAsync writes the ticket, SubmitRunAsync attaches the replay,
 * LeaseRunAsync and RenewLeaseAsync hold the run for one verifier, and CompleteRunAsync settles
 * it. GetUnfollowedVerifiedRunsAsync and MarkFollowedAsync then work through the verified runs not
 * yet marked. Calls go through RunAsync for retry and translation, except CompleteRunAsync, which
 * translates failures itself.
 */
using System.Data.Common;
using System.Globalization;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Storage;

/// <summary>
/// The runs table: tickets become pending runs when their replay comes, a verifier leases a pending
/// run (the lease lapses if the verifier dies) and settles it; a verified run raises its statistic
/// in the same transaction, so a result is never half written and never written twice.
/// </summary>
public abstract partial class SqlCloudStore : IRunStore
{
    /// <summary>
    /// GetRunAsync reads these by position, so a column added in the middle shifts all those after
    /// it. The query using them must give runs the alias r and users the alias u.
    /// </summary>
    private const string RunColumns =
        "r.id, r.user_id, u.nickname, r.statistic, r.seed, r.state, r.reason, r.score, r.build, r.play_build, r.created_at, r.submitted_at, r.settled_at, r.leases";

    /// <summary>The clause that keeps concurrent verifiers off the row one of them is leasing; empty where writers are serialised anyway.</summary>
    protected virtual string LeaseLockClause => "";

    /// <summary>
    /// Every run begins as a ticket with no replay and a lease count of 0.
    /// </summary>
    public Task CreateRunAsync(NewRun run, CancellationToken cancellationToken) => RunAsync(Repeat.IfNotCommitted, async connection =>
    {
        await using var command = Command(connection, null,
            "INSERT INTO runs (id, user_id, statistic, seed, created_at, expires_at, state, leases) " +
            "VALUES (@id, @user, @statistic, @seed, @created, @expires, @state, 0)");
        Add(command, "id", run.Id);
        Add(command, "user", run.UserId);
        Add(command, "statistic", run.Statistic);
        // A database parameter needs DBNull.Value to store NULL, and the cast to object gives both
        // sides of ?? a common type.
        Add(command, "seed", (object?)run.Seed ?? DBNull.Value);
        Add(command, "created", run.CreatedAt);
        Add(command, "expires", run.ExpiresAt);
        Add(command, "state", RunStates.Ticket);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }, cancellationToken);

    /// <summary>
    /// Tries the change first and looks for the reason only when it was refused, so the usual case
    /// costs one statement.
    /// </summary>
    public Task<SubmitOutcome> SubmitRunAsync(string runId, long userId, byte[] replay, long now, CancellationToken cancellationToken) =>
        RunAsync(Repeat.IfNotCommitted, async connection =>
    {
        // Owner, state and expiry are checked in the statement that makes the change. If the same
        // ticket is sent twice at once, one call updates 1 row and the other 0, and only one
        // replay is kept.
        await using (var take = Command(connection, null,
            "UPDATE runs SET state = @pending, replay = @replay, submitted_at = @now " +
            "WHERE id = @id AND user_id = @user AND state = @ticket AND expires_at > @now"))
        {
            Add(take, "pending", RunStates.Pending);
            Add(take, "replay", replay);
            Add(take, "now", now);
            Add(take, "id", runId);
            Add(take, "user", userId);
            Add(take, "ticket", RunStates.Ticket);
            if (await take.ExecuteNonQueryAsync(cancellationToken) == 1)
            {
                return SubmitOutcome.Accepted;
            }
        }

        // No row matched, so the run is read again to learn which condition failed.
        long owner;
        string state;
        await using (var read = Command(connection, null, "SELECT user_id, state FROM runs WHERE id = @id"))
        {
            Add(read, "id", runId);
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            if (!await reader.ReadAsync(cancellationToken))
            {
                return SubmitOutcome.NotFound;
            }
            (owner, state) = (reader.GetInt64(0), reader.GetString(1));
        }
        // Checked before the state, so another user gets the same answer whatever has become of
        // the run.
        if (owner != userId)
        {
            return SubmitOutcome.OtherUser;
        }
        // A pending or verified run has used its ticket; a rejected one needs its reason to tell
        // expiry from a refused replay.
        if (state != RunStates.Ticket)
        {
            return state == RunStates.Rejected ? await RefusalOfRejectedAsync(connection, runId, cancellationToken) : SubmitOutcome.Reused;
        }
        // The run exists, belongs to the caller and is still a ticket, which leaves expiry as the
        // cause. The take above needs expires_at > now, so a ticket expiring at 1000 is already
        // too late at 1000. The state is tested again so that a run changed since the read is not
        // overwritten.
        await using var expire = Command(connection, null,
            "UPDATE runs SET state = @rejected, reason = @reason, settled_at = @now WHERE id = @id AND state = @ticket");
        Add(expire, "rejected", RunStates.Rejected);
        Add(expire, "reason", RunReasons.TicketExpired);
        Add(expire, "now", now);
        Add(expire, "id", runId);
        Add(expire, "ticket", RunStates.Ticket);
        await expire.ExecuteNonQueryAsync(cancellationToken);
        return SubmitOutcome.Expired;
    }, cancellationToken);

    // A ticket that expired earlier stays expired; one whose replay was refused was used.
    private static async Task<SubmitOutcome> RefusalOfRejectedAsync(DbConnection connection, string runId, CancellationToken cancellationToken)
    {
        await using var read = Command(connection, null, "SELECT reason FROM runs WHERE id = @id");
        Add(read, "id", runId);
        // The as operator binds tighter than ==, so a missing or NULL reason becomes null and
        // counts as Reused.
        return await read.ExecuteScalarAsync(cancellationToken) as string == RunReasons.TicketExpired ? SubmitOutcome.Expired : SubmitOutcome.Reused;
    }

    /// <summary>
    /// Returns null for an unknown id. The inner join also means a run is found only while its user
    /// exists.
    /// </summary>
    public Task<StoredRun?> GetRunAsync(string runId, CancellationToken cancellationToken) => RunAsync(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null, $"SELECT {RunColumns} FROM runs r JOIN users u ON u.id = r.user_id WHERE r.id = @id");
        Add(command, "id", runId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        // The cast makes the lambda's result type nullable, to agree with the null returned above.
        return (StoredRun?)new StoredRun(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), NullableInt(reader, 4),
            reader.GetString(5), NullableString(reader, 6), NullableInt(reader, 7), NullableString(reader, 8), NullableString(reader, 9),
            reader.GetInt64(10), NullableLong(reader, 11), NullableLong(reader, 12), Convert.ToInt32(reader.GetValue(13), CultureInfo.InvariantCulture));
    }, cancellationToken);

    /// <summary>
    /// Null covers both an unknown run and one that is not verified; the caller cannot tell them
    /// apart.
    /// </summary>
    public Task<byte[]?> GetVerifiedReplayAsync(string runId, CancellationToken cancellationToken) => RunAsync(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null, "SELECT replay FROM runs WHERE id = @id AND state = @verified");
        Add(command, "id", runId);
        Add(command, "verified", RunStates.Verified);
        return await command.ExecuteScalarAsync(cancellationToken) as byte[];
    }, cancellationToken);

    // Not repeated: a lease whose answer was lost simply lapses and the run is leased again.
    public Task<LeasedRun?> LeaseRunAsync(string owner, long now, long leaseUntil, CancellationToken cancellationToken) =>
        RunAsync(Repeat.IfNotCommitted, async connection =>
    {
        // The inner query picks the pending run submitted longest ago that is unleased or whose
        // lease has lapsed. The comparison is strict: a lease until 1000 still holds at 1000 and
        // can be taken at 1001. The state is tested again outside, so a run settled in the
        // meantime is not leased.
        await using var command = Command(connection, null,
            "UPDATE runs SET lease_owner = @owner, lease_until = @until, leases = leases + 1 WHERE id = (" +
            "SELECT id FROM runs WHERE state = @pending AND (lease_until IS NULL OR lease_until < @now) " +
            $"ORDER BY submitted_at LIMIT 1 {LeaseLockClause}) AND state = @pending " +
            "RETURNING id, user_id, statistic, seed, replay, leases");
        Add(command, "owner", owner);
        Add(command, "until", leaseUntil);
        Add(command, "pending", RunStates.Pending);
        Add(command, "now", now);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        // RETURNING gives the row after the update, so the lease count includes this lease and is
        // 1 the first time. The replay is read without a null check because SubmitRunAsync stores
        // it in the same statement that makes the run pending.
        return (LeasedRun?)new LeasedRun(reader.GetString(0), reader.GetInt64(1), reader.GetString(2), NullableInt(reader, 3),
            (byte[])reader.GetValue(4), Convert.ToInt32(reader.GetValue(5), CultureInfo.InvariantCulture));
    }, cancellationToken);

    /// <summary>
    /// True only while the caller is still the recorded owner of a pending run; false tells a
    /// verifier that the run was settled or leased to another. The old lease time is not compared,
    /// so a lapsed lease can be renewed until someone else takes the run. Repeating sets the same
    /// time again, hence Repeat.Safe.
    /// </summary>
    public Task<bool> RenewLeaseAsync(string runId, string owner, long leaseUntil, CancellationToken cancellationToken) =>
        RunAsync(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null,
            "UPDATE runs SET lease_until = @until WHERE id = @id AND lease_owner = @owner AND state = @pending");
        Add(command, "until", leaseUntil);
        Add(command, "id", runId);
        Add(command, "owner", owner);
        Add(command, "pending", RunStates.Pending);
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }, cancellationToken);

    /// <summary>
    /// Runs once, without RunAsync's second attempt: after a commit whose answer was lost, a repeat
    /// would find the owner cleared and report false for a run that was settled. The exception
    /// filter lets cancellation and errors that are not the database's pass through unchanged.
    /// </summary>
    public async Task<bool> CompleteRunAsync(string runId, string owner, RunVerdict verdict, long now, CancellationToken cancellationToken)
    {
        try
        {
            return await CompleteUncheckedAsync(runId, owner, verdict, now, cancellationToken);
        }
        catch (Exception error) when (Translate(error, cancellationToken) is { } translated)
        {
            throw translated;
        }
    }

    private async Task<bool> CompleteUncheckedAsync(string runId, string owner, RunVerdict verdict, long now, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        long userId;
        string statistic;
        // Only the recorded owner can settle, and only while the run is pending. Clearing the
        // owner together with the state makes a second call match no row. RETURNING supplies the
        // user and statistic from the run itself, so the verifier does not have to name them.
        await using (var settle = Command(connection, transaction,
            "UPDATE runs SET state = @state, reason = @reason, score = @score, build = @build, play_build = @playBuild, settled_at = @now, " +
            "lease_owner = NULL, lease_until = NULL WHERE id = @id AND lease_owner = @owner AND state = @pending RETURNING user_id, statistic"))
        {
            Add(settle, "state", verdict.State);
            Add(settle, "reason", (object?)verdict.Reason ?? DBNull.Value);
            Add(settle, "score", (object?)verdict.Score ?? DBNull.Value);
            Add(settle, "build", (object?)verdict.Build ?? DBNull.Value);
            Add(settle, "playBuild", (object?)verdict.PlayBuild ?? DBNull.Value);
            Add(settle, "now", now);
            Add(settle, "id", runId);
            Add(settle, "owner", owner);
            Add(settle, "pending", RunStates.Pending);
            await using var reader = await settle.ExecuteReaderAsync(cancellationToken);
            if (!await reader.ReadAsync(cancellationToken))
            {
                // The lease went to another verifier or the run is already settled; nothing was
                // changed.
                return false;
            }
            (userId, statistic) = (reader.GetInt64(0), reader.GetString(1));
        }
        // Any other verdict, or one without a score, settles the run and leaves statistics alone.
        // With 500 stored, a score of 600 replaces value, time and run id; 500 only fills in a
        // missing run id, giving the value a verified run behind it; 400 changes nothing.
        if (verdict.State == RunStates.Verified && verdict.Score is { } score)
        {
            // A banned player's statistics are withheld; a run verified meanwhile stays out with them.
            await using var raise = Command(connection, transaction,
                "INSERT INTO statistics (user_id, name, version, value, reached_at, run_id) " +
                "SELECT @user, @name, @version, @value, @now, @run WHERE NOT EXISTS (SELECT 1 FROM bans WHERE user_id = @user) " +
                "ON CONFLICT (user_id, name, version) DO UPDATE SET " +
                "value = CASE WHEN excluded.value > statistics.value THEN excluded.value ELSE statistics.value END, " +
                "reached_at = CASE WHEN excluded.value > statistics.value THEN excluded.reached_at ELSE statistics.reached_at END, " +
                "run_id = CASE WHEN excluded.value > statistics.value OR (excluded.value = statistics.value AND statistics.run_id IS NULL) " +
                "THEN excluded.run_id ELSE statistics.run_id END");
            Add(raise, "user", userId);
            Add(raise, "name", statistic);
            Add(raise, "version", StatisticVersions.Current);
            Add(raise, "value", (double)score);
            Add(raise, "now", now);
            Add(raise, "run", runId);
            // The row count is not checked, since a ban makes it 0 and the run must still be
            // settled.
            await raise.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>
    /// Fetches the user's best score for every statistic and keeps the requested ones in memory,
    /// which avoids a list parameter, whose form differs between the databases. A statistic without
    /// a verified run is absent from the result rather than 0.
    /// </summary>
    public Task<IReadOnlyDictionary<string, double>> GetBestVerifiedScoresAsync(long userId, IReadOnlyCollection<string> statistics, CancellationToken cancellationToken) =>
        RunAsync<IReadOnlyDictionary<string, double>>(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null,
            "SELECT statistic, max(score) FROM runs WHERE user_id = @user AND state = @verified GROUP BY statistic");
        Add(command, "user", userId);
        Add(command, "verified", RunStates.Verified);
        var best = new Dictionary<string, double>(StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            if (statistics.Contains(reader.GetString(0)))
            {
                best[reader.GetString(0)] = Convert.ToDouble(reader.GetValue(1), CultureInfo.InvariantCulture);
            }
        }
        return best;
    }, cancellationToken);

    /// <summary>
    /// Leased runs are counted too, because leasing leaves the state at pending.
    /// </summary>
    public Task<long> CountPendingRunsAsync(CancellationToken cancellationToken) => RunAsync(Repeat.Safe, async connection =>
    {
        await using var command = Command(connection, null, "SELECT count(*) FROM runs WHERE state = @pending");
        Add(command, "pending", RunStates.Pending);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
    }, cancellationToken);

    /// <summary>
    /// Lists verified runs not yet marked as followed, earliest settled first and at most limit of
    /// them.
    /// </summary>
    public Task<IReadOnlyList<VerifiedRun>> GetUnfollowedVerifiedRunsAsync(int limit, CancellationToken cancellationToken) =>
        RunAsync<IReadOnlyList<VerifiedRun>>(Repeat.Safe, async connection =>
    {
        // The left join keeps runs that have no statistics row, for instance because the player is
        // banned; dropping them here would leave them unmarked.
        await using var command = Command(connection, null,
            "SELECT r.id, r.user_id, r.statistic, s.value, s.reached_at FROM runs r " +
            "LEFT JOIN statistics s ON s.user_id = r.user_id AND s.name = r.statistic AND s.version = @version " +
            "WHERE r.state = @verified AND r.index_followed_at IS NULL ORDER BY r.settled_at LIMIT @limit");
        Add(command, "version", StatisticVersions.Current);
        Add(command, "verified", RunStates.Verified);
        Add(command, "limit", limit);
        var runs = new List<VerifiedRun>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            // This is the user's stored value now, not the run's own score: a run of 400 beside a
            // stored 500 yields 500. It is null when no row was joined.
            var stored = reader.IsDBNull(3) ? null : new StoredStatistic(reader.GetString(2), reader.GetDouble(3), reader.GetInt64(4));
            runs.Add(new VerifiedRun(reader.GetString(0), reader.GetInt64(1), stored));
        }
        return runs;
    }, cancellationToken);

    // Marking again marks nothing more, so the call may be repeated.
    public Task MarkFollowedAsync(IReadOnlyCollection<string> runIds, long now, CancellationToken cancellationToken) => RunAsync(Repeat.Safe, async connection =>
    {
        // The IS NULL test keeps the first time a run was marked. There is no shared transaction,
        // so after a failure halfway the earlier marks stay and a repeat adds the rest.
        await using var command = Command(connection, null, "UPDATE runs SET index_followed_at = @now WHERE id = @id AND index_followed_at IS NULL");
        Add(command, "now", now);
        // Added once so that the parameter exists; the loop replaces its value for each run.
        Add(command, "id", "");
        foreach (var runId in runIds)
        {
            command.Parameters["id"].Value = runId;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        // RunAsync needs a result to return, but callers see a plain Task.
        return runIds.Count;
    }, cancellationToken);

    /// <summary>
    /// Going through Convert accepts whichever integer width the database hands back; a value
    /// outside the int range throws instead of wrapping.
    /// </summary>
    private static int? NullableInt(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? null : Convert.ToInt32(reader.GetValue(column), CultureInfo.InvariantCulture);

    private static long? NullableLong(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetInt64(column);

    private static string? NullableString(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);
}
