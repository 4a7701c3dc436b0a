using Stormdrop.Cloud.Hosting;
using Stormdrop.Game.Settings;
using Stormdrop.Platform;

namespace Stormdrop.Game.Tests.Support;

/// <summary>The game's service, hosted embedded on loopback as the game hosts it, with its own server data folder.</summary>
public sealed class LiveCloud : IAsyncDisposable
{
    private static readonly Dictionary<string, string?> Settings = new() { ["Cloud:PasswordIterations"] = "1000" };

    private bool _stopped;

    private LiveCloud(EmbeddedCloud cloud, string serverData)
    {
        Cloud = cloud;
        ServerData = serverData;
    }

    public EmbeddedCloud Cloud { get; private set; }

    public string ServerData { get; }

    public PlatformSettings PlatformSettings => new(Cloud.ClientId, Cloud.ClientToken, Cloud.ServerAddress.ToString());

    public static async Task<LiveCloud> StartAsync(string? serverData = null)
    {
        serverData ??= Directory.CreateTempSubdirectory("game-tests-cloud-").FullName;
        return new LiveCloud(await EmbeddedCloud.StartAsync(serverData, Settings), serverData);
    }

    /// <summary>Creates an account from a device of its own (another folder), so the game's device stays logged out.</summary>
    public async Task<PlatformUser> CreateAccountAsync(string nickname, string password, string? deviceFolder = null)
    {
        var folder = deviceFolder ?? Directory.CreateTempSubdirectory("game-tests-device-").FullName;
        using var sdk = new PlatformSdk(
            new PlatformConfig(Cloud.ClientId, Cloud.ClientToken, Cloud.ServerAddress.ToString(), PlatformRegion.MainlandChina),
            new PlatformSdkOptions { DataDirectory = folder, LoginPrompt = new FixedPrompt(new LoginCredentials(nickname, password, CreateAccount: true)) });
        return await sdk.LoginWithPlatformAccountAsync();
    }

    /// <summary>Creates an account that has <paramref name="score"/> on the leaderboard.</summary>
    public async Task RankAsync(string nickname, int score)
    {
        var folder = Directory.CreateTempSubdirectory("game-tests-device-").FullName;
        var user = await CreateAccountAsync(nickname, "another password", folder);
        using var sdk = new PlatformSdk(
            new PlatformConfig(Cloud.ClientId, Cloud.ClientToken, Cloud.ServerAddress.ToString(), PlatformRegion.MainlandChina),
            new PlatformSdkOptions { DataDirectory = folder });
        await sdk.UpdateStatisticsAsync(user, new Dictionary<string, double> { ["LevelRank"] = score }, overwrite: false);
    }

    /// <summary>The leaderboard as anyone reads it: (nickname, value) best first.</summary>
    public async Task<IReadOnlyList<(string? Name, double Value)>> RankingAsync()
    {
        using var sdk = new PlatformSdk(
            new PlatformConfig(Cloud.ClientId, Cloud.ClientToken, Cloud.ServerAddress.ToString(), PlatformRegion.MainlandChina),
            new PlatformSdkOptions { DataDirectory = Directory.CreateTempSubdirectory("game-tests-reader-").FullName });
        var results = await sdk.CreateLeaderboard("LevelRank").GetResultsAsync(selectUserKeys: ["nickname"]);
        return [.. results.Select(r => (r.User["nickname"], r.Value))];
    }

    /// <summary>Stops the service: the game's calls then fail as they would offline.</summary>
    public async Task StopAsync()
    {
        _stopped = true;
        await Cloud.DisposeAsync();
    }

    /// <summary>Starts the service again on the same data (a new port and client, as in the game's next run).</summary>
    public async Task RestartAsync()
    {
        Cloud = await EmbeddedCloud.StartAsync(ServerData, Settings);
        _stopped = false;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_stopped)
        {
            await Cloud.DisposeAsync();
        }

        try
        {
            Directory.Delete(ServerData, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may hold the file a moment longer; a temporary folder left behind is harmless.
        }
    }

    private sealed class FixedPrompt(LoginCredentials credentials) : ILoginPrompt
    {
        public Task<LoginCredentials?> AskAsync(LoginFailure? previousFailure, CancellationToken cancellationToken) =>
            previousFailure is null ? Task.FromResult<LoginCredentials?>(credentials) : Task.FromResult<LoginCredentials?>(null);
    }
}
