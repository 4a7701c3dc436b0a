using Stormdrop.Cloud.Hosting;

namespace Stormdrop.Platform.Tests.Support;

/// <summary>The real service, hosted the way the game hosts it, shared by the tests of a class.</summary>
public sealed class LiveCloud : IAsyncLifetime
{
    private readonly string _serverData = Directory.CreateTempSubdirectory("stormdrop-sdk-cloud-").FullName;
    private readonly List<string> _deviceFolders = [];
    private readonly Dictionary<string, string?> _settings = new() { ["Cloud:PasswordIterations"] = "1000" };
    private EmbeddedCloud? _cloud;

    public LiveCloud()
    {
    }

    private LiveCloud(IEnumerable<(string Key, string Value)> settings)
    {
        foreach (var (key, value) in settings)
        {
            _settings[key] = value;
        }
    }

    public EmbeddedCloud Cloud => _cloud ?? throw new InvalidOperationException("The service has not started.");

    public PlatformConfig Config => new(Cloud.ClientId, Cloud.ClientToken, Cloud.ServerAddress.ToString(), PlatformRegion.MainlandChina);

    /// <summary>A service of its own with extra settings (a tighter rate limit, say); the caller disposes it.</summary>
    public static async Task<LiveCloud> StartAsync(params (string Key, string Value)[] settings)
    {
        var live = new LiveCloud(settings);
        await live.InitializeAsync();
        return live;
    }

    public async Task InitializeAsync() => _cloud = await EmbeddedCloud.StartAsync(_serverData, _settings);

    /// <summary>A fresh data folder, standing for one device.</summary>
    public string NewDevice()
    {
        var folder = Directory.CreateTempSubdirectory("stormdrop-sdk-device-").FullName;
        _deviceFolders.Add(folder);
        return folder;
    }

    public PlatformSdk Sdk(string device, ILoginPrompt? prompt = null) =>
        new(Config, new PlatformSdkOptions { DataDirectory = device, LoginPrompt = prompt });

    public async Task DisposeAsync()
    {
        if (_cloud is not null)
        {
            await _cloud.DisposeAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var folder in _deviceFolders.Append(_serverData))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
