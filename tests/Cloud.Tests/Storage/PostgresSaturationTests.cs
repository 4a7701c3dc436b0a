using Npgsql;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>
/// The store on a busy server: bursts fit the default pool, and a full pool or server is told apart
/// from a fault. The bursts take most of the server's connection slots, so they run alone, with the service's.
/// </summary>
[Collection(nameof(Api.PostgresBurstTests))]
public sealed class PostgresSaturationTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>
{
    private static readonly CancellationToken None = CancellationToken.None;

    [PostgresFact]
    public async Task Bursts_of_uploads_fit_the_default_pool_on_a_default_server()
    {
        // The server's default limit leaves 97 connections; a pool as large as that lets a burst that
        // waits on one row take them all and fail with "remaining connection slots are reserved".
        await using var dataSource = PostgresDataSources.Create(database.ConnectionString, PostgresDataSources.DefaultPoolSize);
        var store = new PostgresCloudStore(dataSource);
        await store.MigrateAsync(None);
        var players = new List<StoredUser>();
        for (var i = 0; i < 50; i++)
        {
            players.Add((await store.CreateUserAsync($"burst{i}", $"BURST{i}", "hash", 1, None))!);
        }

        var onePlayer = Enumerable.Range(0, 200).Select(i => Upload(store, players[0], "Burst", i));
        var manyPlayers = players.SelectMany(player => Enumerable.Range(0, 20).Select(i => Upload(store, player, "Spread", i)));
        await Task.WhenAll(onePlayer.Concat(manyPlayers));

        Assert.Equal(199, (await store.GetRankingAsync("Burst", StatisticVersions.Current, 0, 1, None))[0].Value);
        var spread = await store.GetRankingAsync("Spread", StatisticVersions.Current, 0, 100, None);
        Assert.Equal(50, spread.Count);
        Assert.All(spread, entry => Assert.Equal(19, entry.Value));
    }

    [PostgresFact]
    public async Task A_pool_without_a_free_connection_in_time_is_unavailable()
    {
        var connectionString = new NpgsqlConnectionStringBuilder(database.ConnectionString) { Timeout = 1 }.ConnectionString;
        await using var dataSource = PostgresDataSources.Create(connectionString, poolSize: 1);
        var store = new PostgresCloudStore(dataSource);
        await store.MigrateAsync(None);
        await using var held = await dataSource.OpenConnectionAsync();

        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => store.GetRankingAsync("Any", StatisticVersions.Current, 0, 10, None));
        Assert.IsAssignableFrom<NpgsqlException>(error.InnerException);
    }

    [PostgresFact]
    public async Task A_server_refusing_connections_is_unavailable()
    {
        await using var dataSource = PostgresDataSources.Create(database.ConnectionString, poolSize: 10);
        var store = new PostgresCloudStore(dataSource);
        await store.MigrateAsync(None);
        // The database's own limit refuses the third connection as a full server refuses any.
        await PostgresDatabase.ExecuteAsAdminAsync($"ALTER DATABASE {database.Name} CONNECTION LIMIT 2");
        try
        {
            await using var first = await dataSource.OpenConnectionAsync();
            await using var second = await dataSource.OpenConnectionAsync();
            var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => store.GetRankingAsync("Any", StatisticVersions.Current, 0, 10, None));
            Assert.Equal(PostgresErrorCodes.TooManyConnections, Assert.IsType<PostgresException>(error.InnerException).SqlState);
        }
        finally
        {
            await PostgresDatabase.ExecuteAsAdminAsync($"ALTER DATABASE {database.Name} CONNECTION LIMIT -1");
        }
    }

    [Theory]
    [InlineData("Host=db;Username=u", 40)]
    [InlineData("Host=db;Username=u;Maximum Pool Size=12", 12)]
    [InlineData("Host=db;Username=u;maxpoolsize=7", 7)]
    public void The_pool_size_setting_applies_unless_the_connection_string_names_one(string connectionString, int expected)
    {
        using var dataSource = PostgresDataSources.Create(connectionString, poolSize: 40);
        Assert.Equal(expected, new NpgsqlConnectionStringBuilder(dataSource.ConnectionString).MaxPoolSize);
    }

    private static Task Upload(PostgresCloudStore store, StoredUser user, string name, double value) => Task.Run(() =>
        store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { [name] = value }, false, (long)value, None));
}
