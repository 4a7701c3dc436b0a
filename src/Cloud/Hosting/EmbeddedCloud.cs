using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Stormdrop.Cloud.Hosting;

/// <summary>
/// The cloud service inside the game's own process: a free loopback port, SQLite in the data
/// folder, and one client registered for this run only. The game points the SDK at it when no
/// server address is configured, so the leaderboard works without a network.
/// </summary>
/// <remarks>
/// <see cref="Begin"/> binds the port at once and builds and starts the service on the thread pool,
/// so the game can draw while it starts: the address and the client are known from the first
/// moment, and a call made before the service is up waits in the port's queue of connections
/// until it is answered.
/// </remarks>
public sealed class EmbeddedCloud : IAsyncDisposable
{
    private readonly Socket _listener;
    private WebApplication? _app;

    private EmbeddedCloud(Socket listener, string dataDirectory, IReadOnlyDictionary<string, string?>? settings)
    {
        _listener = listener;
        ServerAddress = new Uri($"http://{listener.LocalEndPoint}");
        ClientId = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 18);
        ClientToken = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 40);
        Started = Task.Run(() => BuildAndStartAsync(dataDirectory, settings));
    }

    public Uri ServerAddress { get; }

    public string ClientId { get; }

    public string ClientToken { get; }

    /// <summary>Completes when the service answers calls; faults with the reason when it could not start.</summary>
    public Task Started { get; }

    /// <summary>Binds the port and starts the service in the background; see <see cref="Started"/>.</summary>
    /// <param name="dataDirectory">The game's data folder; the database goes to its "cloud" subfolder.</param>
    /// <param name="settings">Extra settings, e.g. "Cloud:PasswordIterations" in tests.</param>
    public static EmbeddedCloud Begin(string dataDirectory, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(512);
        }
        catch
        {
            listener.Dispose();
            throw;
        }

        return new EmbeddedCloud(listener, dataDirectory, settings);
    }

    /// <summary>Binds the port and waits until the service answers.</summary>
    public static async Task<EmbeddedCloud> StartAsync(string dataDirectory, IReadOnlyDictionary<string, string?>? settings = null, CancellationToken cancellationToken = default)
    {
        var cloud = Begin(dataDirectory, settings);
        try
        {
            await cloud.Started.WaitAsync(cancellationToken);
        }
        catch
        {
            await cloud.DisposeAsync();
            throw;
        }
        return cloud;
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping needs the service built: a start still under way finishes first; its failure is
        // for whoever waits on Started.
        await Started.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (_app is not null)
        {
            if (Started.IsCompletedSuccessfully)
            {
                await _app.StopAsync();
            }
            await _app.DisposeAsync();
        }
        // The server only borrowed the socket: closing it is ours.
        _listener.Dispose();
    }

    private async Task BuildAndStartAsync(string dataDirectory, IReadOnlyDictionary<string, string?>? settings)
    {
        var config = new Dictionary<string, string?>
        {
            [$"{CloudOptions.Section}:DataDirectory"] = dataDirectory,
            // Always the local SQLite file, whatever connection string the environment carries.
            [$"ConnectionStrings:{CloudApplication.ConnectionStringName}"] = "",
            ["Clients:0:Id"] = ClientId,
            ["Clients:0:Token"] = ClientToken,
            ["Logging:LogLevel:Default"] = "Warning",
            // One player, one process: a ranking read right after an upload must show it.
            [$"{CloudOptions.Section}:RankingCacheDuration"] = "00:00:00",
            // The game's own copy serves no metrics, whatever the environment says.
            [$"{CloudOptions.Section}:ManagementUrls"] = "",
            // Ranked as the game's deployment ranks: by games a verifier played again. One verifier
            // on a player's machine, started from the verifier shipped beside the game.
            [$"{CloudOptions.Section}:Statistics:LevelRank:RequireVerifiedRun"] = "true",
            [$"{Runs.VerificationOptions.Section}:LocalVerifiers"] = "1",
            [$"{Runs.VerificationOptions.Section}:VerifierPath"] = ShippedVerifier(),
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            config[key] = value;
        }
        // The settings file beside the program does not change while the game runs: no watcher for it.
        string[] args = ["--hostBuilder:reloadConfigOnChange=false"];
        var app = CloudApplication.Create(args, builder =>
        {
            builder.Configuration.AddInMemoryCollection(config);
            // Only the socket bound above, whatever addresses the environment names.
            builder.WebHost.UseUrls().ConfigureKestrel(kestrel => kestrel.ListenHandle((ulong)_listener.Handle));
        }, slim: true);
        _app = app;
        await CloudApplication.StartAsync(app);
    }

    /// <summary>The verifier beside the game: its own executable where the build has one (a player's build carries no .NET to run a dll with), else its dll.</summary>
    private static string ShippedVerifier()
    {
        var executable = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Stormdrop.Verifier.exe" : "Stormdrop.Verifier");
        return File.Exists(executable) ? executable : Path.Combine(AppContext.BaseDirectory, "Stormdrop.Verifier.dll");
    }
}
