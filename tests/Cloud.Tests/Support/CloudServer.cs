/*
 * Runs the cloud service inside the test process and gives tests HTTP helpers to call it with.
 * StartAsync merges default settings with the test's own, builds and starts the application, reads
 * back the address it got and only then constructs the instance, so a test that holds one has a
 * listening server. The helpers send through the shared Client, which carries the client id and
 * token, while a session token is set on each request. DisposeAsync comes last, because it stops
 * the service and deletes its data folder.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Support;

/// <summary>
/// The real service on a free loopback port with SQLite in a temporary folder, cheap password
/// hashing and generous rate limits unless a test asks otherwise.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    public const string ClientId = "testclient00000001";
    public const string ClientToken = "TestClientToken0000000000000000000000001";
    public static readonly string[] Leaderboards = ["LevelRank", "Ties", "Paging", "Concurrent", "Page", "Included", "Rule"];

    private readonly WebApplication _app;
    private readonly string _dataDirectory;

    private CloudServer(WebApplication app, string dataDirectory, Uri baseAddress)
    {
        _app = app;
        _dataDirectory = dataDirectory;
        BaseAddress = baseAddress;
        // CreateClient reads BaseAddress, so this has to come after the assignment above.
        Client = CreateClient(ClientId, ClientToken);
    }

    public Uri BaseAddress { get; }

    /// <summary>The running service's services, for tests that set up stored state directly.</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>An HTTP client that carries the allowed client's id and token.</summary>
    public HttpClient Client { get; }

    public static async Task<CloudServer> StartAsync(IDictionary<string, string?>? settings = null, TimeProvider? time = null, ILoggerProvider? logs = null,
        Action<IServiceCollection>? replace = null)
    {
        var dataDirectory = Directory.CreateTempSubdirectory("stormdrop-cloud-").FullName;
        var config = new Dictionary<string, string?>
        {
            ["Cloud:DataDirectory"] = dataDirectory,
            ["Cloud:PasswordIterations"] = "1000",
            ["Cloud:AccountsPerAddressPerHour"] = "100000",
            ["Cloud:LoginsPerAddressPerMinute"] = "100000",
            ["Cloud:LoginFailuresPerNicknameAndAddress"] = "100000",
            ["Cloud:LoginFailuresPerNicknameBeforeSlowdown"] = "100000",
            ["Cloud:Verification:TicketsPerUserPerMinute"] = "100000",
            ["Cloud:RankingCacheDuration"] = "00:00:00",
            ["Clients:0:Id"] = ClientId,
            ["Clients:0:Token"] = ClientToken,
            ["Clients:1:Id"] = "secondclient000002",
            ["Clients:1:Token"] = "SecondClientToken000000000000000000000002",
        };
        for (var i = 0; i < Leaderboards.Length; i++)
        {
            config[$"Cloud:Leaderboards:{i}"] = Leaderboards[i];
        }
        // The test's settings replace defaults key by key: giving only "Cloud:Leaderboards:0"
        // swaps out LevelRank and leaves the other six boards. The dictionary compares keys by
        // case, so they must be spelled as above.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            config[key] = value;
        }
        // Test boards take any number in a wide range unless a test defines them; LevelRank keeps the service's own definition.
        var boards = config.Where(setting => setting.Key.StartsWith("Cloud:Leaderboards:", StringComparison.Ordinal)).Select(setting => setting.Value!);
        // The query over config is lazy and the loop body adds to config, so ToList has to finish
        // reading first; otherwise the enumeration would throw. GemCount gets a range too,
        // although it is not among the default boards.
        foreach (var statistic in boards.Append("GemCount").Where(name => name != "LevelRank" && StatisticNames.IsValid(name)).ToList())
        {
            // TryAdd keeps whatever the test has set: with only Max given as 50, Kind and Min are
            // still filled in and Max stays 50.
            config.TryAdd($"Cloud:Statistics:{statistic}:Kind", "Number");
            config.TryAdd($"Cloud:Statistics:{statistic}:Min", "-1000000");
            config.TryAdd($"Cloud:Statistics:{statistic}:Max", "1000000");
        }
        var app = CloudApplication.Create([], builder =>
        {
            // Later configuration sources win over earlier ones, so these values override the
            // sources added before this point.
            builder.Configuration.AddInMemoryCollection(config);
            // Port 0 lets the system pick a free port, so several servers can run side by side.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            if (logs is not null)
            {
                builder.Logging.AddProvider(logs);
                builder.Logging.SetMinimumLevel(LogLevel.Trace);
            }
            if (time is not null)
            {
                // The service type is inferred from the parameter, so this replaces the
                // TimeProvider registration whatever class the test's clock has.
                builder.Services.Replace(ServiceDescriptor.Singleton(time));
            }
        }, replace);
        try
        {
            await CloudApplication.StartAsync(app);
        }
        catch
        {
            // When the start fails the caller gets no instance to dispose, so the application and
            // its folder are cleaned up here, in that order, before the error goes on.
            await app.DisposeAsync();
            Directory.Delete(dataDirectory, recursive: true);
            throw;
        }
        // The feature holds the port actually bound only once the server has started. Single fits
        // because exactly one URL was configured.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new CloudServer(app, dataDirectory, new Uri(address));
    }

    /// <summary>
    /// A null argument leaves its header out altogether, so a test can call without an id or a
    /// token. The caller disposes the client; DisposeAsync disposes only the shared one.
    /// </summary>
    public HttpClient CreateClient(string? clientId, string? clientToken)
    {
        var client = new HttpClient { BaseAddress = BaseAddress };
        if (clientId is not null)
        {
            client.DefaultRequestHeaders.Add(ApiHeaders.ClientId, clientId);
        }
        if (clientToken is not null)
        {
            client.DefaultRequestHeaders.Add(ApiHeaders.ClientToken, clientToken);
        }
        return client;
    }

    /// <summary>
    /// Any status but 201 fails the test here, so a test that expects a refusal has to post the
    /// credentials itself.
    /// </summary>
    public async Task<SessionResponse> RegisterAsync(string nickname, string password = "correct horse")
    {
        using var response = await Client.PostAsJsonAsync("/v1/accounts", new CredentialsRequest(nickname, password));
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<SessionResponse>())!;
    }

    /// <summary>
    /// The request carries only the session token; the client id and token come from the default
    /// headers of the client that sends it, which also resolves a relative path.
    /// </summary>
    public static HttpRequestMessage Authorized(HttpMethod method, string path, string sessionToken, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessionToken);
        return request;
    }

    /// <summary>
    /// The status is not checked, so a test can assert a refusal; the caller disposes the response.
    /// </summary>
    public async Task<HttpResponseMessage> UploadAsync(string sessionToken, IReadOnlyDictionary<string, double> statistics, bool overwrite = false)
    {
        using var request = Authorized(HttpMethod.Post, "/v1/users/me/statistics", sessionToken,
            JsonContent.Create(new UpdateStatisticsRequest(statistics, overwrite)));
        return await Client.SendAsync(request);
    }

    /// <summary>
    /// The query is appended straight after the memberType parameter, so it must be empty or begin
    /// with "&amp;".
    /// </summary>
    public async Task<LeaderboardResponse> RankingAsync(string statistic, string query = "&version=-1")
    {
        using var response = await Client.GetAsync($"/v1/leaderboards/{statistic}/results?memberType=_User{query}");
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<LeaderboardResponse>())!;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Pooled SQLite connections keep the database file open after they are closed, which can
        // make deleting the folder fail. The call clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dataDirectory, recursive: true);
    }
}
