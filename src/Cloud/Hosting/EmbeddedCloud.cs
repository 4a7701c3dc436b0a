using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Stormdrop.Cloud.Hosting;

/// <summary>
/// The cloud service inside the game's own process: a free loopback port, SQLite in the data
/// folder, and one client registered for this run only. The game points the SDK at it when no
/// server address is configured, so the leaderboard works without a network.
/// </summary>
public sealed class EmbeddedCloud : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedCloud(WebApplication app, Uri serverAddress, string clientId, string clientToken)
    {
        _app = app;
        ServerAddress = serverAddress;
        ClientId = clientId;
        ClientToken = clientToken;
    }

    public Uri ServerAddress { get; }

    public string ClientId { get; }

    public string ClientToken { get; }

    /// <param name="dataDirectory">The game's data folder; the database goes to its "cloud" subfolder.</param>
    /// <param name="settings">Extra settings, e.g. "Cloud:PasswordIterations" in tests.</param>
    public static async Task<EmbeddedCloud> StartAsync(string dataDirectory, IReadOnlyDictionary<string, string?>? settings = null, CancellationToken cancellationToken = default)
    {
        var clientId = RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 18);
        var clientToken = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 40);
        var config = new Dictionary<string, string?>
        {
            [$"{CloudOptions.Section}:DataDirectory"] = dataDirectory,
            // Always the local SQLite file, whatever connection string the environment carries.
            [$"ConnectionStrings:{CloudApplication.ConnectionStringName}"] = "",
            ["Clients:0:Id"] = clientId,
            ["Clients:0:Token"] = clientToken,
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
        var app = CloudApplication.Create([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(config);
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        });
        await CloudApplication.StartAsync(app, cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new EmbeddedCloud(app, new Uri(address), clientId, clientToken);
    }

    /// <summary>The verifier beside the game: its own executable where the build has one (a player's build carries no .NET to run a dll with), else its dll.</summary>
    private static string ShippedVerifier()
    {
        var executable = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Stormdrop.Verifier.exe" : "Stormdrop.Verifier");
        return File.Exists(executable) ? executable : Path.Combine(AppContext.BaseDirectory, "Stormdrop.Verifier.dll");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
