using System.Runtime.CompilerServices;
using Npgsql;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Stormdrop.Cloud.Hosting;

/// <summary>
/// Metrics through OpenTelemetry, exported for Prometheus on the management address. With
/// Cloud:ManagementUrls unset nothing listens and nothing is collected; the service's instruments
/// (<see cref="CloudMetrics"/>) exist either way, so code records on them unconditionally.
/// </summary>
internal static class MetricsServices
{
    public static IServiceCollection AddCloudMetrics(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton<CloudMetrics>();
        return ManagementUrls(configuration) is { Count: > 0 } urls ? services.AddExporter(urls) : services;
    }

    /// <summary>Whether the service collects metrics: only with a management address to serve them on.</summary>
    public static bool Enabled(IConfiguration configuration) => ManagementUrls(configuration).Count > 0;

    // A method of its own, so a service without metrics never loads OpenTelemetry: the JIT loads the
    // assemblies of every type a method names when it compiles it (an inlined method's too).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IServiceCollection AddExporter(this IServiceCollection services, List<string> urls)
    {
        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("stormdrop-cloud"))
            .WithMetrics(metrics => metrics
                .AddMeter(CloudMetrics.MeterName)
                .AddAspNetCoreInstrumentation()
                .AddHttpClientInstrumentation()
                .AddRuntimeInstrumentation()
                .AddNpgsqlInstrumentation()
                // Each scrape reads the instruments afresh; Prometheus scrapes seldom enough for that.
                .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
        services.AddSingleton(provider => new ManagementServer(urls, provider.GetRequiredService<MeterProvider>()));
        services.AddHostedService(provider => provider.GetRequiredService<ManagementServer>());
        return services;
    }

    private static List<string> ManagementUrls(IConfiguration configuration) =>
        [.. (configuration[$"{CloudOptions.Section}:{nameof(CloudOptions.ManagementUrls)}"] ?? "")
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
}
