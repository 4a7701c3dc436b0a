namespace Stormdrop.Cloud.Storage;

/// <summary>
/// Runs: tickets, submitted replays, the queue the verifiers lease them from and their results.
/// Times are microseconds since the Unix epoch, as in <see cref="ICloudStore"/>.
/// </summary>
public interface IRunStore
{
    /// <summary>Stores a new ticket (state "ticket").</summary>
    Task CreateRunAsync(NewRun run, CancellationToken cancellationToken);

    /// <summary>
    /// Takes the replay of a ticket of <paramref name="userId"/> that is unused and unexpired at
    /// <paramref name="now"/>: the run is then pending. An expired ticket becomes a rejected run.
    /// </summary>
    Task<SubmitOutcome> SubmitRunAsync(string runId, long userId, byte[] replay, long now, CancellationToken cancellationToken);

    /// <summary>The run with its user's nickname, without its replay; null when there is none.</summary>
    Task<StoredRun?> GetRunAsync(string runId, CancellationToken cancellationToken);

    /// <summary>The replay of a verified run; null for any other.</summary>
    Task<byte[]?> GetVerifiedReplayAsync(string runId, CancellationToken cancellationToken);

    /// <summary>
    /// Leases the oldest pending run whose lease is free or expired at <paramref name="now"/> to
    /// <paramref name="owner"/> until <paramref name="leaseUntil"/>; concurrent callers get different runs.
    /// </summary>
    Task<LeasedRun?> LeaseRunAsync(string owner, long now, long leaseUntil, CancellationToken cancellationToken);

    /// <summary>Moves the end of a lease <paramref name="owner"/> still holds; false when it was lost.</summary>
    Task<bool> RenewLeaseAsync(string runId, string owner, long leaseUntil, CancellationToken cancellationToken);

    /// <summary>
    /// Writes the result of a run <paramref name="owner"/> still holds the lease of, and for a verified
    /// run raises its statistic to the score with it in one transaction. False when the lease was lost.
    /// </summary>
    Task<bool> CompleteRunAsync(string runId, string owner, RunVerdict verdict, long now, CancellationToken cancellationToken);

    /// <summary>The best verified score of the user in each of these statistics that has one.</summary>
    Task<IReadOnlyDictionary<string, double>> GetBestVerifiedScoresAsync(long userId, IReadOnlyCollection<string> statistics, CancellationToken cancellationToken);

    /// <summary>Runs submitted and not settled yet: the queue's depth.</summary>
    Task<long> CountPendingRunsAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Up to <paramref name="limit"/> verified runs, oldest verdict first, that no ranking index has
    /// followed yet (<see cref="MarkFollowedAsync"/>), each with its user's statistic as stored now.
    /// </summary>
    Task<IReadOnlyList<VerifiedRun>> GetUnfollowedVerifiedRunsAsync(int limit, CancellationToken cancellationToken);

    /// <summary>Notes that the ranking index has the statistics of these verified runs.</summary>
    Task MarkFollowedAsync(IReadOnlyCollection<string> runIds, long now, CancellationToken cancellationToken);
}

/// <summary>
/// A verified run and its user's value of the run's statistic as stored now, which may be a later
/// or better one; <see cref="Stored"/> is null when the user has none (a banned player's is withheld).
/// </summary>
public sealed record VerifiedRun(string Id, long UserId, StoredStatistic? Stored);

/// <summary>A ticket as issued: <see cref="Seed"/> is null for a game played offline, whose replay brings its own.</summary>
public sealed record NewRun(string Id, long UserId, string Statistic, int? Seed, long CreatedAt, long ExpiresAt);

public sealed record StoredRun(
    string Id, long UserId, string Nickname, string Statistic, int? Seed, string State, string? Reason, int? Score,
    string? Build, string? PlayBuild, long CreatedAt, long? SubmittedAt, long? SettledAt, int Leases);

/// <summary>A run handed to a verifier: its replay, the seed its ticket gave (null offline) and how often it was leased, this time included.</summary>
public sealed record LeasedRun(string Id, long UserId, string Statistic, int? Seed, byte[] Replay, int Leases);

/// <summary>What a verifier found: the state it settles in, the reason of a refusal, the score the re-run reached and the builds named by the replay.</summary>
public sealed record RunVerdict(string State, string? Reason, int? Score, string? Build, string? PlayBuild);

public enum SubmitOutcome
{
    Accepted,
    NotFound,
    OtherUser,
    Reused,
    Expired,
}
