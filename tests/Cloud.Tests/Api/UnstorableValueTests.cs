using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Stormdrop.Cloud.Tests.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

/// <summary>
/// Values at the edges of what the databases hold, sent as statistics: each is refused with 400 and
/// a reason, or stored as the nearest value both databases hold, and read back the same from either,
/// never a 500. One table, run against SQLite and PostgreSQL.
/// </summary>
public sealed class UnstorableValueTests(UnstorableValueTests.Servers servers) : IClassFixture<UnstorableValueTests.Servers>
{
    /// <summary>A number statistic that takes every finite double, and a whole-number one as wide.</summary>
    private const string Wide = "Wide";
    private const string Whole = "Whole";

    /// <summary>The statistic, the value as sent in the JSON body, and the value stored (null: refused with 400).</summary>
    public static TheoryData<string, string, double?> Values => new()
    {
        { Wide, "5e-324", null },                      // the smallest subnormal: PostgreSQL's rank arithmetic underflows on it
        { Wide, "-5e-324", null },
        { Wide, "4.9406564584124654e-324", null },
        { Wide, "1e-322", null },
        { Wide, "1e-310", null },
        { Wide, "2.2250738585072009e-308", null },     // the largest subnormal
        { Wide, "2.2250738585072014e-308", 2.2250738585072014e-308 }, // the smallest normal
        { Wide, "-2.2250738585072014e-308", -2.2250738585072014e-308 },
        { Wide, "1e-400", 0 },                         // below every double: read as 0
        { Wide, "-0.0", 0 },                           // zero keeps no sign
        { Wide, "0", 0 },
        { Wide, "0.1", 0.1 },
        { Wide, "1.7976931348623157e308", double.MaxValue },
        { Wide, "-1.7976931348623157e308", double.MinValue },
        { Wide, "1e309", null },                        // beyond double: infinite, outside every range
        { Wide, "-1e400", null },
        { Wide, "123456789012345678901234567890", 1.2345678901234568e29 },
        { Wide, "9007199254740993", 9007199254740992 }, // beyond 2^53: the nearest double
        { Whole, "1e308", 1e308 },
        { Whole, "-1.7976931348623157e308", double.MinValue },
        { Whole, "5e-324", null },
        { Whole, "-0", 0 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public Task SQLite_refuses_or_stores_the_nearest_value(string statistic, string sent, double? stored) =>
        CheckAsync(servers.Sqlite, statistic, sent, stored);

    [PostgresTheory]
    [MemberData(nameof(Values))]
    public Task PostgreSQL_refuses_or_stores_the_nearest_value(string statistic, string sent, double? stored) =>
        CheckAsync(servers.Postgres!, statistic, sent, stored);

    private static async Task CheckAsync(CloudServer server, string statistic, string sent, double? stored)
    {
        var player = await server.RegisterAsync("Edge " + Guid.NewGuid().ToString("N")[..12]);
        using var upload = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Post, "/v1/users/me/statistics", player.SessionToken,
            new StringContent($"{{\"statistics\":{{\"{statistic}\":{sent}}},\"overwrite\":true}}", Encoding.UTF8, "application/json")));
        var body = await upload.Content.ReadAsStringAsync();
        using var own = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, $"/v1/leaderboards/{statistic}/users/me/rank?around=1", player.SessionToken));
        if (stored is null)
        {
            Assert.True(upload.StatusCode == HttpStatusCode.BadRequest, $"{sent}: expected 400, got {(int)upload.StatusCode}: {body}");
            using var problem = JsonDocument.Parse(body);
            Assert.Equal(ApiErrorCodes.InvalidInput, problem.RootElement.GetProperty("code").GetString());
            Assert.False(string.IsNullOrWhiteSpace(problem.RootElement.GetProperty("title").GetString()));
            await Problems.AssertAsync(own, HttpStatusCode.NotFound, ApiErrorCodes.NotRanked); // nothing was stored
            return;
        }
        Assert.True(upload.StatusCode == HttpStatusCode.OK, $"{sent}: expected 200, got {(int)upload.StatusCode}: {body}");
        var answered = JsonSerializer.Deserialize<StatisticsResponse>(body, JsonSerializerOptions.Web)!.Statistics.Single();
        AssertSame(stored.Value, answered.Value);

        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        AssertSame(stored.Value, (await own.Content.ReadFromJsonAsync<UserRankResponse>())!.Entry.Value);
        using var page = await server.Client.GetAsync($"/v1/leaderboards/{statistic}/results?limit=100");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        using var html = await server.CreateClient(null, null).GetAsync($"/leaderboard/{statistic}");
        Assert.Equal(HttpStatusCode.OK, html.StatusCode);
    }

    private static void AssertSame(double expected, double actual) =>
        Assert.True(expected.Equals(actual) && double.IsNegative(expected) == double.IsNegative(actual),
            string.Create(CultureInfo.InvariantCulture, $"expected {expected:R}, got {actual:R}"));

    /// <summary>The service on SQLite, and on a scratch PostgreSQL database when a server is configured.</summary>
    public sealed class Servers : IAsyncLifetime
    {
        private readonly PostgresDatabase _database = new();

        public CloudServer Sqlite { get; private set; } = null!;

        public CloudServer? Postgres { get; private set; }

        public async Task InitializeAsync()
        {
            await _database.InitializeAsync();
            Sqlite = await StartAsync(null);
            if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)))
            {
                Postgres = await StartAsync(_database.ConnectionString);
            }
        }

        public async Task DisposeAsync()
        {
            await Sqlite.DisposeAsync();
            if (Postgres is not null)
            {
                await Postgres.DisposeAsync();
            }
            await _database.DisposeAsync();
        }

        private static Task<CloudServer> StartAsync(string? connectionString)
        {
            var widest = double.MaxValue.ToString("R", CultureInfo.InvariantCulture);
            var settings = new Dictionary<string, string?>
            {
                ["Cloud:Leaderboards:7"] = Wide,
                ["Cloud:Leaderboards:8"] = Whole,
                [$"Cloud:Statistics:{Wide}:Kind"] = "Number",
                [$"Cloud:Statistics:{Wide}:Min"] = "-" + widest,
                [$"Cloud:Statistics:{Wide}:Max"] = widest,
                [$"Cloud:Statistics:{Whole}:Kind"] = "Integer",
                [$"Cloud:Statistics:{Whole}:Min"] = "-" + widest,
                [$"Cloud:Statistics:{Whole}:Max"] = widest,
            };
            if (connectionString is not null)
            {
                settings["ConnectionStrings:Cloud"] = connectionString;
            }
            return CloudServer.StartAsync(settings);
        }
    }
}
