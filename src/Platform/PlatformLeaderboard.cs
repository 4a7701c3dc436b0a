using System.Globalization;
using System.Text;
using Stormdrop.Platform.Contracts;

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
        return [.. response.Results.Select(r => new PlatformRanking(r.Rank, new PlatformUser(r.User), r.Value,
            r.Statistics is null ? [] : [.. r.Statistics.Select(s => new PlatformStatistic(s.Name, s.Value, s.Version))]))];
    }

    private static string List(IEnumerable<string>? items) =>
        items is null ? "" : Uri.EscapeDataString(string.Join(',', items));
}
