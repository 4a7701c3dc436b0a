using Stormdrop.Cloud.Hosting;
using Stormdrop.Platform;
using Xunit;

namespace Stormdrop.Testing;

/// <summary>
/// The real service, hosted embedded on loopback as the game hosts it, on a server data folder of
/// its own, with the devices (data folders) its tests make. A class fixture shares one among the
/// tests of a class; <see cref="StartAsync"/> starts one for a single test, which disposes it.
/// </summary>
public sealed class LiveCloud : IAsyncLifetime, IAsyncDisposable
{
    private readonly Dictionary<string, string?> _settings = new() { ["Cloud:PasswordIterations"] = "1000" };
    private readonly List<string> _deviceFolders = [];
    private EmbeddedCloud? _cloud;

    /// <summary>
    /// The service of a class fixture, for the SDK's tests: they upload values and read them back
    /// ranked, so it ranks uploads as they come. <see cref="StartAsync"/> keeps the embedded
    /// service's own ranking by verified runs.
    /// </summary>
    public LiveCloud()
    {
        _settings["Cloud:Statistics:LevelRank:RequireVerifiedRun"] = "false";
    }

    private LiveCloud(IEnumerable<(string Key, string Value)> settings)
    {
        foreach (var (key, value) in settings)
        {
            _settings[key] = value;
        }
    }

    public EmbeddedCloud Cloud => _cloud ?? throw new InvalidOperationException("The service is not running.");

    /// <summary>The service's own data folder, kept across <see cref="StopAsync"/> and <see cref="RestartAsync"/>.</summary>
    public string ServerData { get; } = Directory.CreateTempSubdirectory("live-cloud-server-").FullName;

    public PlatformConfig Config => new(Cloud.ClientId, Cloud.ClientToken, Cloud.ServerAddress.ToString(), PlatformRegion.MainlandChina);

    /// <summary>A service of its own with extra settings (a tighter rate limit, say); the caller disposes it.</summary>
    public static async Task<LiveCloud> StartAsync(params (string Key, string Value)[] settings)
    {
        var live = new LiveCloud(settings);
        await live.InitializeAsync();
        return live;
    }

    public async Task InitializeAsync() => _cloud = await EmbeddedCloud.StartAsync(ServerData, _settings);

    /// <summary>A fresh data folder, standing for one device; it goes away with the fixture.</summary>
    public string NewDevice()
    {
        var folder = Directory.CreateTempSubdirectory("live-cloud-device-").FullName;
        _deviceFolders.Add(folder);
        return folder;
    }

    public PlatformSdk Sdk(string device, ILoginPrompt? prompt = null) =>
        new(Config, new PlatformSdkOptions { DataDirectory = device, LoginPrompt = prompt });

    /// <summary>Creates an account from <paramref name="device"/>, or from a device of its own so that no other stays logged in.</summary>
    public async Task<PlatformUser> CreateAccountAsync(string nickname, string password, string? device = null)
    {
        using var sdk = Sdk(device ?? NewDevice(), new FixedPrompt(new LoginCredentials(nickname, password, CreateAccount: true)));
        return await sdk.LoginWithPlatformAccountAsync();
    }

    /// <summary>Creates an account that has <paramref name="score"/> on the LevelRank leaderboard.</summary>
    public async Task RankAsync(string nickname, int score)
    {
        var device = NewDevice();
        var user = await CreateAccountAsync(nickname, "another password", device);
        using var sdk = Sdk(device);
        await sdk.UpdateStatisticsAsync(user, new Dictionary<string, double> { ["LevelRank"] = score }, overwrite: false);
    }

    /// <summary>The LevelRank leaderboard as anyone reads it: (nickname, value) best first.</summary>
    public async Task<IReadOnlyList<(string? Name, double Value)>> RankingAsync()
    {
        using var sdk = Sdk(NewDevice());
        var results = await sdk.CreateLeaderboard("LevelRank").GetResultsAsync(selectUserKeys: ["nickname"]);
        return [.. results.Select(r => (r.User["nickname"], r.Value))];
    }

    /// <summary>Stops the service: calls to it then fail as they would offline.</summary>
    public async Task StopAsync()
    {
        if (_cloud is { } cloud)
        {
            _cloud = null;
            await cloud.DisposeAsync();
        }
    }

    /// <summary>Starts the service again on the same data (a new port and client, as in the game's next run).</summary>
    public Task RestartAsync() => InitializeAsync();

    public async Task DisposeAsync()
    {
        await StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var folder in _deviceFolders.Append(ServerData))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    ValueTask IAsyncDisposable.DisposeAsync() => new(DisposeAsync());

    private sealed class FixedPrompt(LoginCredentials credentials) : ILoginPrompt
    {
        public Task<LoginCredentials?> AskAsync(LoginFailure? previousFailure, CancellationToken cancellationToken) =>
            Task.FromResult(previousFailure is null ? credentials : null);
    }
}
