using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Cloud.Ranking;
using Stormdrop.Cloud.Redis;
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud;

/// <summary>
/// Builds the service. The command line, the hosted embedded copy and the tests all go through here,
/// so they run the same pipeline; <c>configure</c> lets a host add settings before the services are
/// registered, <c>replace</c> lets it replace registered services before they are built.
/// </summary>
internal static class CloudApplication
{
    /// <summary>Connection string setting; the command line's --db sets the same value.</summary>
    public const string ConnectionStringName = "Cloud";

    /// <param name="slim">
    /// The builder without what only a deployed service uses (HTTPS and HTTP/3 in the server,
    /// hosting start-up assemblies, the debug and event-source logs, the OpenAPI document), as the
    /// game's embedded copy runs.
    /// </param>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null, Action<IServiceCollection>? replace = null, bool slim = false)
    {
        // Settings files are found beside the service, whatever folder it was started from.
        var options = new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory };
        var builder = slim ? WebApplication.CreateSlimBuilder(options) : WebApplication.CreateBuilder(options);
        builder.Configuration.AddCloudCommandLine(args);
        configure?.Invoke(builder);
        builder.Logging.AddCloudConsoleFormat(builder.Configuration);

        builder.Services
            .AddCloudOptions(builder.Configuration)
            .AddCloudStorage(builder.Configuration)
            .AddCloudSecurity(builder.Configuration)
            .AddCloudApi()
            .AddCloudRedis(builder.Configuration)
            .AddCloudRanking()
            .AddCloudMetrics(builder.Configuration);
        if (!slim)
        {
            builder.Services.AddCloudApiDocument();
        }
        replace?.Invoke(builder.Services);

        var app = builder.Build();
        app.UseCloudPipeline().MapCloudEndpoints();
        if (!slim)
        {
            app.MapCloudApiDocument();
        }
        return app;
    }

    /// <summary>Checks the settings, migrates the store and starts listening.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken cancellationToken = default)
    {
        var options = app.Services.GetRequiredService<IOptions<CloudOptions>>().Value;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(CloudApplication));
        if (app.Services.GetRequiredService<ClientAuthenticator>().Count == 0)
        {
            log.LogWarning("No clients are configured (Clients__0__Id, Clients__0__Token): every API call will be rejected");
        }
        if (options.PasswordIterations < PasswordHasher.DefaultIterations)
        {
            log.LogWarning("Cloud:PasswordIterations is {Iterations}, below the {Default} that production needs", options.PasswordIterations, PasswordHasher.DefaultIterations);
        }
        await app.Services.GetRequiredService<ICloudStore>().MigrateAsync(cancellationToken);
        await app.StartAsync(cancellationToken);
    }
}
