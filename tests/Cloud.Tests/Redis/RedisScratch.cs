using StackExchange.Redis;

namespace Stormdrop.Cloud.Tests.Redis;

/// <summary>
/// The test Redis with a key prefix of one test's own, so tests that share the server never see
/// each other's keys; every key under the prefix is deleted when the test ends.
/// </summary>
internal sealed class RedisScratch : IAsyncDisposable
{
    private RedisScratch(string address, ConnectionMultiplexer connection)
    {
        Address = address;
        Connection = connection;
    }

    public string Address { get; }

    public string Prefix { get; } = "stormdrop-test:" + Guid.NewGuid().ToString("N")[..12] + ":";

    public ConnectionMultiplexer Connection { get; }

    public IDatabase Database => Connection.GetDatabase();

    public static async Task<RedisScratch> ConnectAsync()
    {
        var address = Environment.GetEnvironmentVariable(RedisFactAttribute.Variable)!;
        return new RedisScratch(address, await ConnectionMultiplexer.ConnectAsync(address));
    }

    public async ValueTask DisposeAsync()
    {
        await foreach (var key in Connection.GetServers()[0].KeysAsync(pattern: Prefix + "*"))
        {
            await Database.KeyDeleteAsync(key);
        }

        await Connection.DisposeAsync();
    }
}
