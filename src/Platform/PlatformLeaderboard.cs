using System.Globalization;
using System.Text;
using Stormdrop.Platform.Contracts;
using Stormdrop.Platform.Internal;

namespace Stormdrop.Platform;

/// <summary>A leaderboard of one statistic and member type; each results call is one request.</summary>
public sealed class PlatformLeaderboard
{
    private readonly PlatformSdk _sdk;

    internal PlatformLeaderboard(PlatformSdk sdk, string statisticName, string memberType)
    {
        _sdk = sdk;
        StatisticName = statisticName;
        MemberType = memberType;
    }

    public string StatisticName { get; }

    public string MemberType { get; }

    /// <summary>
    /// A page of the ranking, best first: <paramref name="version"/> −1 is the current version,
    /// ranks count from 0, <paramref name="limit"/> is 1 to 100. Selected user keys can be read from
    /// each ranking's user; included statistics come with each ranking.
    /// </summary>
    public async Task<IReadOnlyList<PlatformRanking>> GetResultsAsync(int version = -1, int skip = 0, int limit = 100,
        IEnumerable<string>? selectUserKeys = null, IEnumerable<string>? includeKeys = null, IEnumerable<string>? includeStatistics = null,
        CancellationToken cancellationToken = default)
    {
        var query = new StringBuilder()
            .Append("v1/leaderboards/").Append(Uri.EscapeDataString(StatisticName)).Append("/results")
            .Append("?memberType=").Append(Uri.EscapeDataString(MemberType))
            .Append("&version=").Append(version.ToString(CultureInfo.InvariantCulture))
            .Append("&skip=").Append(skip.ToString(CultureInfo.InvariantCulture))
            .Append("&limit=").Append(limit.ToString(CultureInfo.InvariantCulture))
            .Append("&selectUserKeys=").Append(List(selectUserKeys))
            .Append("&includeKeys=").Append(List(includeKeys))
            .Append("&includeStatistics=").Append(List(includeStatistics));
        var response = await _sdk.Api.SendAsync<LeaderboardResponse>(HttpMethod.Get, query.ToString(), null, null, cancellationToken).ConfigureAwait(false);
        return Answers.Rankings(response.Results, "leaderboard answer");
    }

    /// <summary>
    /// The place of <paramref name="user"/> on this leaderboard, with <paramref name="around"/>
    /// (0 to 10) entries above and below it, or null when the user has no value for the statistic.
    /// For the logged-in user it asks with the session; any other user is looked up by id.
    /// </summary>
    public async Task<PlatformUserRank?> GetUserRankAsync(PlatformUser user, int around = 2, IEnumerable<string>? selectUserKeys = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        var session = await _sdk.LoadSessionAsync(cancellationToken).ConfigureAwait(false);
        var mine = session?.UserId == user.Id ? session : null;
        var query = new StringBuilder()
            .Append("v1/leaderboards/").Append(Uri.EscapeDataString(StatisticName))
            .Append("/users/").Append(mine is null ? Uri.EscapeDataString(user.Id) : "me").Append("/rank")
            .Append("?around=").Append(around.ToString(CultureInfo.InvariantCulture))
            .Append("&selectUserKeys=").Append(List(selectUserKeys))
            .ToString();
        try
        {
            var response = mine is null
                ? await _sdk.Api.SendAsync<UserRankResponse>(HttpMethod.Get, query, null, null, cancellationToken).ConfigureAwait(false)
                : await _sdk.AsUserAsync(mine, () => _sdk.Api.SendAsync<UserRankResponse>(HttpMethod.Get, query, null, mine.SessionToken, cancellationToken),
                    cancellationToken).ConfigureAwait(false);
            return Answers.UserRank(response, user.Id);
        }
        catch (PlatformException error) when (error.ServiceCode == ApiErrorCodes.NotRanked)
        {
            return null;
        }
    }

    private static string List(IEnumerable<string>? items) =>
        items is null ? "" : Uri.EscapeDataString(string.Join(',', items));
}
