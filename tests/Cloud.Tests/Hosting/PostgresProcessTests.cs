/*
 * Starts the service as a separate process on a PostgreSQL database, lets 16 players register, log
 * in and upload at the same moment, then compares every player's own rank and the whole
 * leaderboard with the levels they sent. The levels 0 to 15 are all different, so the expected
 * order is fixed however the parallel requests interleave. One HttpClient carries the client
 * headers for all players, while each request that needs a session brings its own bearer token.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Stormdrop.Cloud.Tests.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Hosting;

/// <summary>
/// The service's own process on PostgreSQL, where its requests resume on the socket threads once the
/// database answers (the in-process hosts of the other tests keep the runtime's default).
/// </summary>
public sealed class PostgresProcessTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>, IDisposable
{
    /// <summary>
    /// Start hands this pair to the service as its first configured client and the test sends it as
    /// headers, so both sides must use the same constants.
    /// </summary>
    private const string ClientId = "processclient";
    private const string ClientToken = "process-client-token-for-this-test-only";

    /// <summary>
    /// xUnit creates an instance of the class for each test and disposes it afterwards, so the
    /// folder lasts as long as the test. The process is killed and awaited in the test's finally
    /// block, before Dispose deletes the folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("stormdrop-cloud-postgres-process-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [PostgresFact]
    public async Task Players_registering_and_logging_in_at_once_are_uploaded_and_ranked_by_the_process()
    {
        using var service = Start();
        try
        {
            using var http = new HttpClient { BaseAddress = await ServiceProcess.ListeningAddressAsync(service) };
            http.DefaultRequestHeaders.Add(ApiHeaders.ClientId, ClientId);
            http.DefaultRequestHeaders.Add(ApiHeaders.ClientToken, ClientToken);
            if (OperatingSystem.IsLinux() && Environment.ProcessorCount > 1)
            {
                // Inline completions give every processor its own socket thread; the default has fewer.
                Assert.Equal(Environment.ProcessorCount, SocketThreads(service.Id));
            }

            // Every login hashes after a database answer, so these run while other answers resume.
            var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(level => PlayAsync(http, level)));

            foreach (var (token, level) in players)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/leaderboards/LevelRank/users/me/rank?around=0");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var answer = await http.SendAsync(request);
                answer.EnsureSuccessStatusCode();
                var own = await answer.Content.ReadFromJsonAsync<UserRankResponse>();
                // Ranks count from zero with the highest level first, so level 15 has rank 0 and
                // level 0 has rank 15.
                Assert.Equal((15 - level, level), (own!.Entry.Rank, (int)own.Entry.Value));
            }
            var top = await http.GetFromJsonAsync<LeaderboardResponse>("/v1/leaderboards/LevelRank/results?limit=100");
            Assert.Equal(Enumerable.Range(0, 16).Reverse(), top!.Results.Select(place => (int)place.Value));
        }
        finally
        {
            // Runs after a failed check too, so that no service process outlives the test; waiting
            // for the exit matters because Dispose deletes its data folder next.
            service.Kill(entireProcessTree: true);
            await service.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Takes one player through registration, login and upload in that order, since the upload
    /// needs the token that login returns. The level goes back with the token because the caller
    /// needs both to work out the expected rank.
    /// </summary>
    private static async Task<(string Token, int Level)> PlayAsync(HttpClient http, int level)
    {
        var credentials = new CredentialsRequest($"Process Player {level}", "a long enough password");
        (await http.PostAsJsonAsync("/v1/accounts", credentials)).EnsureSuccessStatusCode();
        using var login = await http.PostAsJsonAsync("/v1/sessions", credentials);
        login.EnsureSuccessStatusCode();
        var session = await login.Content.ReadFromJsonAsync<SessionResponse>();
        using var upload = new HttpRequestMessage(HttpMethod.Post, "/v1/users/me/statistics")
        {
            Content = JsonContent.Create(new UpdateStatisticsRequest(new Dictionary<string, double> { ["LevelRank"] = level }, false)),
        };
        upload.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session!.SessionToken);
        (await http.SendAsync(upload)).EnsureSuccessStatusCode();
        return (session.SessionToken, level);
    }

    /// <summary>
    /// Linux lists each thread of a process as a folder under task, with the thread's name in its
    /// comm file. The name read there ends in a newline, so it is trimmed before the comparison.
    /// </summary>
    private static int SocketThreads(int processId) =>
        Directory.GetDirectories($"/proc/{processId}/task").Count(task => File.ReadAllText(Path.Combine(task, "comm")).Trim() == ".NET Sockets");

    /// <summary>
    /// Double underscores in a variable name stand for the colons of a configuration key, so
    /// Clients__0__Id sets Clients:0:Id.
    /// </summary>
    private Process Start() => ServiceProcess.Start(_data, ["--db", database.ConnectionString], new Dictionary<string, string?>
    {
        ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = null,
        ["Clients__0__Id"] = ClientId,
        ["Clients__0__Token"] = ClientToken,
    });
}
