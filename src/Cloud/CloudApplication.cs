using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Npgsql;
using Stormdrop.Cloud.Api;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Cloud.Pages;
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud;

/// <summary>
/// Builds the service. The command line, the hosted embedded copy and the tests all go through here,
/// so they run the same pipeline; <c>configure</c> lets a host add settings before services are built.
/// </summary>
public static class CloudApplication
{
    /// <summary>Connection string setting; the command line's --db sets the same value.</summary>
    public const string ConnectionStringName = "Cloud";

    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--db"] = $"ConnectionStrings:{ConnectionStringName}",
            ["--data-dir"] = $"{CloudOptions.Section}:DataDirectory",
        });
        configure?.Invoke(builder);

        var options = builder.Configuration.GetSection(CloudOptions.Section).Get<CloudOptions>() ?? new CloudOptions();
        var connectionString = builder.Configuration.GetConnectionString(ConnectionStringName);
        var dataDirectory = builder.Configuration[$"{CloudOptions.Section}:DataDirectory"] is { Length: > 0 } dir ? dir : DataFolder.Default();
        var clients = builder.Configuration.GetSection("Clients").Get<List<ClientCredential>>() ?? [];

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.Configure<CloudOptions>(builder.Configuration.GetSection(CloudOptions.Section));
        builder.Services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
        });
        builder.Services.AddProblemDetails(problems => problems.CustomizeProblemDetails = ApiProblems.AddMissingCode);
        builder.Services.AddOpenApi();
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(new ClientAuthenticator(clients));
        builder.Services.AddSingleton(new PasswordHasher(options.PasswordIterations));
        builder.Services.AddSingleton(new NicknameRateLimiter(options.LoginsPerNicknamePerMinute));
        builder.Services.AddSingleton<SessionFilter>();
        builder.Services.AddSingleton(new LeaderboardCatalog(options.Leaderboards));
        builder.Services.AddSingleton(services => new RankingCache(options.RankingCacheDuration, services.GetRequiredService<TimeProvider>()));
        if (!CloudStoreFactory.IsSqlite(connectionString))
        {
            builder.Services.AddSingleton(_ => NpgsqlDataSource.Create(connectionString!));
        }
        builder.Services.AddSingleton(services => CloudStoreFactory.Create(connectionString, dataDirectory, services));
        builder.Services.AddHostedService<SessionPurger>();
        builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            // Behind the TLS proxy the client address comes from X-Forwarded-For; trusted proxies are
            // configured in ForwardedHeaders:KnownProxies (loopback is trusted by default).
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            foreach (var proxy in builder.Configuration.GetSection("ForwardedHeaders:KnownProxies").Get<string[]>() ?? [])
            {
                forwarded.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
            }
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.OnRejected = async (context, cancellationToken) =>
                await ApiProblems.RateLimited().ExecuteAsync(context.HttpContext);
            limiter.AddPolicy(RateLimitPolicies.Accounts, http => PerAddress(http, options.AccountsPerAddressPerHour, TimeSpan.FromHours(1)));
            limiter.AddPolicy(RateLimitPolicies.Logins, http => PerAddress(http, options.LoginsPerAddressPerMinute, TimeSpan.FromMinutes(1)));
        });

        var app = builder.Build();
        var startupLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(CloudApplication));
        if (clients.Count == 0)
        {
            startupLog.LogWarning("No clients are configured (Clients__0__Id, Clients__0__Token): every API call will be rejected");
        }
        if (options.PasswordIterations < PasswordHasher.DefaultIterations)
        {
            startupLog.LogWarning("Cloud:PasswordIterations is {Iterations}, below the {Default} that production needs", options.PasswordIterations, PasswordHasher.DefaultIterations);
        }

        app.UseForwardedHeaders();
        app.UseStatusCodePages();
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseMiddleware<ClientCheckMiddleware>();
        app.UseRateLimiter();

        var v1 = app.MapGroup("/v1");
        AccountEndpoints.Map(v1);
        StatisticsEndpoints.Map(v1);
        LeaderboardEndpoints.Map(v1);
        LeaderboardPage.Map(app);
        app.MapGet("/healthz", () => Results.Text("ok")).ExcludeFromDescription();
        app.MapOpenApi();
        return app;
    }

    /// <summary>Migrates the store and starts listening.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken cancellationToken = default)
    {
        await app.Services.GetRequiredService<ICloudStore>().MigrateAsync(cancellationToken);
        await app.StartAsync(cancellationToken);
    }

    private static RateLimitPartition<string> PerAddress(HttpContext http, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            QueueLimit = 0,
        });
}
