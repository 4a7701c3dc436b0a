using System.Net;
using Stormdrop.Cloud.Tests.Storage;
using Stormdrop.Cloud.Tests.Support;

namespace Stormdrop.Cloud.Tests.Api;

/// <summary>
/// Bursts of uploads through the service on a PostgreSQL server with its default connection limit.
/// They fill the server's connection slots on purpose, so they run alone, after the other tests.
/// </summary>
[Collection(nameof(PostgresBurstTests))]
public sealed class PostgresBurstTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>
{
    [PostgresFact]
    public async Task A_burst_of_uploads_never_answers_500_with_the_default_pool()
    {
        var answers = await BurstAsync(poolSize: null);
        Assert.All(answers, answer => Assert.True(answer is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"answered {answer}"));
    }

    [PostgresFact]
    public async Task A_pool_larger_than_the_server_allows_answers_503_not_500()
    {
        // The pool size that failed before: as large as the server's own limit.
        var answers = await BurstAsync(poolSize: 100);
        Assert.All(answers, answer => Assert.True(answer is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"answered {answer}"));
    }

    /// <summary>200 parallel uploads for one player and 20 each for 50 others; checks what was stored.</summary>
    private async Task<HttpStatusCode[]> BurstAsync(int? poolSize)
    {
        var statistic = poolSize is null ? "Burst" : "Overfull";
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["ConnectionStrings:Cloud"] = database.ConnectionString,
            ["Cloud:DatabasePoolSize"] = poolSize?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Cloud:Leaderboards:7"] = statistic,
        });
        var players = new List<string>();
        for (var i = 0; i < 51; i++)
        {
            players.Add((await server.RegisterAsync($"{statistic} player {i}")).SessionToken);
        }

        var uploads = Enumerable.Range(0, 200).Select(score => (Player: players[0], Score: score))
            .Concat(players.Skip(1).SelectMany(player => Enumerable.Range(0, 20).Select(score => (Player: player, Score: score))));
        var answers = await Task.WhenAll(uploads.Select(async upload =>
        {
            using var response = await server.UploadAsync(upload.Player, new Dictionary<string, double> { [statistic] = upload.Score });
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                Assert.NotNull(response.Headers.RetryAfter);
            }
            return response.StatusCode;
        }));

        // Whatever was answered 200 is stored: the best score of the one player is among those.
        var best = Enumerable.Range(0, 200).Where(score => answers[score] == HttpStatusCode.OK).DefaultIfEmpty(-1).Max();
        var ranking = (await server.RankingAsync(statistic, "&limit=100")).Results;
        Assert.Equal(best, ranking.Single(entry => entry.User["nickname"] == $"{statistic} player 0").Value);
        return answers;
    }
}
