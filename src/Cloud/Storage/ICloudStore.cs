using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Storage;

/// <summary>
/// Accounts, sessions and statistics. Implementations keep one schema and run every statement
/// with parameters; times are microseconds since the Unix epoch.
/// </summary>
public interface ICloudStore
{
    /// <summary>Brings the schema up to date; safe to call from several instances at once.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    /// <summary>Creates a user, or returns null when the nickname key is taken.</summary>
    Task<StoredUser?> CreateUserAsync(string nickname, string nicknameKey, string passwordHash, long createdAt, CancellationToken cancellationToken);

    Task<StoredUser?> FindUserByNicknameAsync(string nicknameKey, CancellationToken cancellationToken);

    Task CreateSessionAsync(byte[] tokenHash, long userId, long createdAt, long expiresAt, CancellationToken cancellationToken);

    /// <summary>The user of a session that exists and has not expired at <paramref name="now"/>.</summary>
    Task<StoredUser?> FindSessionUserAsync(byte[] tokenHash, long now, CancellationToken cancellationToken);

    /// <summary>Revokes a session; false when there was none.</summary>
    Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken);

    Task<int> DeleteExpiredSessionsAsync(long now, CancellationToken cancellationToken);

    /// <summary>
    /// Stores each value with one atomic statement: with <paramref name="overwrite"/> false the greater
    /// of stored and sent value stays, with true the sent one. Returns the values as stored afterwards.
    /// </summary>
    Task<IReadOnlyList<StatisticValue>> UpdateStatisticsAsync(long userId, IReadOnlyDictionary<string, double> values, bool overwrite, long now, CancellationToken cancellationToken);

    /// <summary>A page of the leaderboard, highest value first, ties in the order the value was reached.</summary>
    Task<IReadOnlyList<RankedEntry>> GetRankingAsync(string statistic, int version, int skip, int limit, CancellationToken cancellationToken);

    /// <summary>
    /// The user's place on the leaderboard with up to <paramref name="around"/> places above and below;
    /// null when the user has no value for the statistic.
    /// </summary>
    Task<UserRanking?> GetUserRankAsync(string statistic, int version, long userId, int around, CancellationToken cancellationToken);

    /// <summary>Every row of a leaderboard, or those reached at or after <paramref name="reachedSince"/>, in no particular order.</summary>
    IAsyncEnumerable<RankedRow> ReadRankedRowsAsync(string statistic, int version, long reachedSince, CancellationToken cancellationToken);

    /// <summary>How many users have a value for the statistic, and the latest time one was reached (0 when none).</summary>
    Task<(long Count, long LastReachedAt)> GetLeaderboardSizeAsync(string statistic, int version, CancellationToken cancellationToken);

    /// <summary>The users with these ids that exist.</summary>
    Task<IReadOnlyList<StoredUser>> GetUsersAsync(IReadOnlyCollection<long> userIds, CancellationToken cancellationToken);

    /// <summary>The users with these ids that exist, each with the run that made its value of the statistic, where one did.</summary>
    Task<IReadOnlyList<RankedUser>> GetRankedUsersAsync(string statistic, int version, IReadOnlyCollection<long> userIds, CancellationToken cancellationToken);

    Task<IReadOnlyList<UserStatistic>> GetStatisticsAsync(IReadOnlyCollection<long> userIds, IReadOnlyCollection<string> names, int version, CancellationToken cancellationToken);

    /// <summary>
    /// Deletes the user with its sessions, statistics and ban, which frees the nickname. Null when there
    /// was no such user; else the current-version rows that left the leaderboards.
    /// </summary>
    Task<IReadOnlyList<StoredStatistic>?> DeleteUserAsync(long userId, CancellationToken cancellationToken);

    /// <summary>
    /// Bans the user: ends every session and keeps the statistics out of every leaderboard until
    /// <see cref="UnbanUserAsync"/>. Null when there is no such user or it is banned already; else the
    /// current-version rows that left the leaderboards.
    /// </summary>
    Task<IReadOnlyList<StoredStatistic>?> BanUserAsync(long userId, long now, CancellationToken cancellationToken);

    /// <summary>Lifts a ban and puts the statistics back. Null when the user was not banned; else the current-version rows that came back.</summary>
    Task<IReadOnlyList<StoredStatistic>?> UnbanUserAsync(long userId, CancellationToken cancellationToken);

    Task<bool> IsBannedAsync(long userId, CancellationToken cancellationToken);

    /// <summary>Removes every version of one statistic of the user, withheld by a ban or not; false when it had none.</summary>
    Task<bool> RemoveStatisticAsync(long userId, string statistic, CancellationToken cancellationToken);
}
