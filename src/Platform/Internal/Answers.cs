using Stormdrop.Platform.Contracts;

namespace Stormdrop.Platform.Internal;

/// <summary>
/// Checks the service's answers and turns them into the SDK's types. Deserialisation already
/// refuses missing and null members; what it lets through (null list elements, null key values,
/// empty ids and tokens) is refused here, as a server error, before anything uses the answer.
/// </summary>
internal static class Answers
{
    public static StoredSession Session(SessionResponse response)
    {
        if (string.IsNullOrEmpty(response.User?.Id) || response.User.Nickname is null)
        {
            throw Incomplete("login answer", "the user has no id or nickname");
        }
        // The token goes into the Authorization header of later calls; a token that cannot be sent is no session.
        if (string.IsNullOrEmpty(response.SessionToken) || response.SessionToken.Any(c => c is <= ' ' or > '~'))
        {
            throw Incomplete("login answer", "the session token is missing or not printable ASCII");
        }
        return new StoredSession(response.User.Id, response.User.Nickname, response.SessionToken);
    }

    public static IReadOnlyList<PlatformStatistic> Statistics(IReadOnlyList<StatisticValue?>? statistics, string what) =>
        statistics is null ? [] : [.. statistics.Select(s => s?.Name is null
            ? throw Incomplete(what, "a statistic has no name")
            : new PlatformStatistic(s.Name, s.Value, s.Version))];

    public static IReadOnlyList<PlatformRanking> Rankings(IReadOnlyList<RankingResult?> results, string what) =>
        [.. results.Select(r => Ranking(r, what))];

    public static PlatformUserRank UserRank(UserRankResponse response, string userId)
    {
        var entry = Ranking(response.Entry, "rank answer");
        if (entry.User.Id != userId)
        {
            throw Incomplete("rank answer", $"it is the rank of user {entry.User.Id}, not of user {userId}");
        }
        return new PlatformUserRank(entry, Rankings(response.Around, "rank answer"));
    }

    private static PlatformRanking Ranking(RankingResult? result, string what)
    {
        if (result?.User is null || !result.User.TryGetValue("id", out var id) || string.IsNullOrEmpty(id))
        {
            throw Incomplete(what, "a ranking has no user id");
        }
        if (result.User.Values.Any(v => v is null))
        {
            throw Incomplete(what, "a user key has no value");
        }
        return new PlatformRanking(result.Rank, new PlatformUser(result.User), result.Value, Statistics(result.Statistics, what), result.RunId);
    }

    public static PlatformRunTicket Ticket(RunTicketResponse response) =>
        string.IsNullOrEmpty(response.RunId) ? throw Incomplete("run ticket", "it has no run id") : new PlatformRunTicket(response.RunId, response.Seed, response.ExpiresAt);

    public static PlatformRun Run(RunResponse response) =>
        string.IsNullOrEmpty(response.RunId) || string.IsNullOrEmpty(response.State)
            ? throw Incomplete("run answer", "it has no run id or state")
            : new PlatformRun(response.RunId, response.State, response.Reason, response.Score);

    private static PlatformException Incomplete(string what, string reason) =>
        new(PlatformErrorCodes.ServerError, $"The game platform sent an incomplete {what}: {reason}.");
}
