using System.Net;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Api;
using Stormdrop.Cloud.Catalogs;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Cloud.Ranking;
using Stormdrop.Cloud.Runs;
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud;

/// <summary>The service's registrations, one group per concern; <see cref="CloudApplication"/> calls them in order.</summary>
internal static class CloudServices
{
    /// <summary>The short command-line names: --db for the connection string, --data-dir for the SQLite folder.</summary>
    public static IConfigurationBuilder AddCloudCommandLine(this IConfigurationBuilder configuration, string[] args) =>
        configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--db"] = $"ConnectionStrings:{CloudApplication.ConnectionStringName}",
            ["--data-dir"] = $"{CloudOptions.Section}:{nameof(CloudOptions.DataDirectory)}",
        });

    /// <summary>Binds the "Cloud" section once, checks it at start, and applies the limits that belong to the host.</summary>
    public static IServiceCollection AddCloudOptions(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<CloudOptions>().Bind(configuration.GetSection(CloudOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<CloudOptions>, CloudOptionsValidator>();
        services.AddOptions<KestrelServerOptions>().Configure<IOptions<CloudOptions>>((kestrel, cloud) =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = cloud.Value.MaxRequestBodyBytes;
        });
        services.AddOptions<HostOptions>().Configure<IOptions<CloudOptions>>((host, cloud) => host.ShutdownTimeout = cloud.Value.ShutdownTimeout);
        services.TryAddSingleton(TimeProvider.System);
        return services;
    }

    /// <summary>The store chosen by the connection string, and the purge of expired sessions.</summary>
    public static IServiceCollection AddCloudStorage(this IServiceCollection services, IConfiguration configuration)
    {
        var connectionString = configuration.GetConnectionString(CloudApplication.ConnectionStringName);
        if (!CloudStoreFactory.IsSqlite(connectionString))
        {
            PostgresDataSources.AddTo(services, connectionString!, configuration.GetValue($"{CloudOptions.Section}:DatabasePoolSize", PostgresDataSources.DefaultPoolSize));
        }
        services.AddSingleton(provider =>
        {
            var dataDirectory = provider.GetRequiredService<IOptions<CloudOptions>>().Value.DataDirectory;
            return CloudStoreFactory.Create(connectionString, string.IsNullOrEmpty(dataDirectory) ? DataFolder.Default() : dataDirectory, provider);
        });
        // With Redis configured, the leaderboards are read from its index in front of the database.
        services.AddSingleton<ICloudStore>(provider => provider.GetService<RedisRankingIndex>() is { } index
            ? new IndexedCloudStore(provider.GetRequiredService<SqlCloudStore>(), index, provider.GetRequiredService<ILogger<IndexedCloudStore>>())
            : provider.GetRequiredService<SqlCloudStore>());
        services.AddSingleton<IRunStore>(provider => provider.GetRequiredService<SqlCloudStore>());
        services.AddHostedService<SessionPurger>();
        return services;
    }

    /// <summary>Client check, password hashing, sessions and attempt limits.</summary>
    public static IServiceCollection AddCloudSecurity(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(_ => new ClientAuthenticator(configuration.GetSection("Clients").Get<List<ClientCredential>>() ?? []));
        services.AddSingleton(provider => new PasswordHasher(provider.GetRequiredService<IOptions<CloudOptions>>().Value.PasswordIterations));
        services.AddSingleton<SessionFilter>();
        // A shared store registered by the scale-out wiring takes the place of this one.
        services.TryAddSingleton<IRateLimitCounterStore, MemoryRateLimitCounterStore>();
        services.AddSingleton<AttemptLimiter>();
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            // Behind the TLS proxy the client address comes from X-Forwarded-For; trusted proxies are
            // configured in ForwardedHeaders:KnownProxies (loopback is trusted by default).
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            foreach (var proxy in configuration.GetSection("ForwardedHeaders:KnownProxies").Get<string[]>() ?? [])
            {
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            }
        });
        return services;
    }

    /// <summary>JSON rules, problem documents, the leaderboards and their page cache, run verification.</summary>
    public static IServiceCollection AddCloudApi(this IServiceCollection services)
    {
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.NumberHandling = JsonNumberHandling.Strict);
        services.AddProblemDetails(problems => problems.CustomizeProblemDetails = ApiProblems.AddMissingCode);
        services.AddExceptionHandler<ServiceFailureHandler>();
        services.AddSingleton<RejectionCounter>();
        services.AddHostedService(provider => provider.GetRequiredService<RejectionCounter>());
        services.AddSingleton(provider => new LeaderboardCatalog(provider.GetRequiredService<IOptions<CloudOptions>>().Value.Leaderboards));
        services.AddSingleton(provider => new StatisticCatalog(provider.GetRequiredService<IOptions<CloudOptions>>().Value.Statistics));
        services.AddOptions<VerificationOptions>().BindConfiguration(VerificationOptions.Section)
            .Validate(verification => verification.TicketsPerUserPerMinute >= 1, $"{VerificationOptions.Section}:{nameof(VerificationOptions.TicketsPerUserPerMinute)} must be at least 1.")
            .ValidateOnStart();
        services.AddHostedService<LocalVerifiers>();
        services.AddSingleton(provider =>
        {
            var options = provider.GetRequiredService<IOptions<CloudOptions>>().Value;
            return new RankingCache(options.RankingCacheDuration, options.RankingCacheMaxBytes, provider.GetRequiredService<TimeProvider>());
        });
        return services;
    }

    /// <summary>The OpenAPI document's services, for the clients of a deployed service.</summary>
    public static IServiceCollection AddCloudApiDocument(this IServiceCollection services) => services.AddOpenApi();
}
