/*
 * Checks that RankingPageWriter.Write gives, character for character, the JSON the serialiser
 * makes of an equal LeaderboardResponse. The theory builds that response from the same entries,
 * keys and statistics, so the serialiser is the reference and no JSON is spelled out by hand. Each
 * case of Pages runs over the sample entries and over an empty page.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Stormdrop.Cloud.Api;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class RankingPageWriterTests
{
    // The service's JSON rules: the web defaults with strict numbers.
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>
    /// The names need escaping in several ways, and the values cross the point where .NET turns to
    /// exponents: 999999999999999 is written in digits, 1e15 as 1E+15. Negative zero has to keep
    /// its sign.
    /// </summary>
    private static readonly RankedEntry[] Entries =
    [
        new(0, 7, "Top \"quoted\" <b>&amp;</b>", 1_700_000_000_123_456, 1e300),
        new(1, 12, "雨 e\u0301 \U0001F600 \\ /", 0, 4999),
        new(2, 3, "Tail", -5, -0.125),
        new(3, 4, "Whole", 1, 999_999_999_999_999),
        new(4, 5, "Larger", 1, 1e15),
        new(5, 6, "Negative zero", 1, -0.0),
        new(6, 8, "Below", 1, -100_000),
    ];

    public static TheoryData<string[], bool> Pages => new()
    {
        { [], false },
        { [PublicUserKeys.CreatedAt], false },
        { [PublicUserKeys.Id, PublicUserKeys.Nickname], true },
        { [PublicUserKeys.CreatedAt], true },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_reads_as_the_serialised_response(string[] selectedKeys, bool withStatistics)
    {
        // User 12 has no included statistics: an empty list, as the serialiser writes it.
        var included = withStatistics
            ? new[] { new UserStatistic(7, new StatisticValue("Coins", 12.5, 0)), new UserStatistic(7, new StatisticValue("LevelRank", 3, 0)),
                new UserStatistic(3, new StatisticValue("Coins", 0, 2)), new UserStatistic(3, new StatisticValue("Time", 2.5e-7, 2)) }.ToLookup(row => row.UserId, row => row.Statistic)
            : null;
        foreach (var entries in new[] { Entries, [] })
        {
            // Without a lookup the statistics are null, not empty, so the two cases must stay
            // apart in the writer too.
            var expected = JsonSerializer.SerializeToUtf8Bytes(new LeaderboardResponse([.. entries.Select(entry =>
                new RankingResult(entry.Rank, entry.Value, PublicUserKeys.Of(entry, selectedKeys), included?[entry.UserId].ToArray()))]), Json);
            Assert.Equal(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(RankingPageWriter.Write(entries, selectedKeys, included, Json)));
        }
    }
}
