namespace Stormdrop.Cloud.Tests.Support;

/// <summary>One server shared by the tests of a class; tests keep apart by unique nicknames and leaderboards.</summary>
public sealed class CloudServerFixture : IAsyncLifetime
{
    private CloudServer? _server;

    public CloudServer Server => _server ?? throw new InvalidOperationException("The server has not started.");

    public async Task InitializeAsync() => _server = await CloudServer.StartAsync();

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}
