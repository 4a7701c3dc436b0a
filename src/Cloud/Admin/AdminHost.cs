using Microsoft.Extensions.Logging.Console;
using Stormdrop.Cloud.Ranking;
using Stormdrop.Cloud.Redis;

namespace Stormdrop.Cloud.Admin;

/// <summary>
/// The services an operator's command needs, configured exactly as the service configures them
/// (the settings file beside the program, environment variables, --db, --data-dir), so a command
/// reaches the database and the Redis index the service uses. Nothing is started: no listener, no
/// background work.
/// </summary>
internal static class AdminHost
{
    public static IHost Build(string[] settings)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { Args = settings, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddCloudCommandLine(settings);
        // Standard output carries the command's own line; warnings and errors go to standard error.
        builder.Configuration.AddInMemoryCollection([new("Logging:LogLevel:Default", "Warning")]);
        builder.Logging.AddCloudConsoleFormat(builder.Configuration);
        builder.Services.Configure<ConsoleLoggerOptions>(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
        builder.Services
            .AddCloudOptions(builder.Configuration)
            .AddCloudStorage(builder.Configuration)
            .AddCloudApi()
            .AddCloudRedis(builder.Configuration)
            .AddCloudRankingIndex();
        return builder.Build();
    }
}
