using System.Runtime.CompilerServices;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Stormdrop.Cloud.Security;

namespace Stormdrop.Cloud.Redis;

/// <summary>Registers the Redis connection, its health and the shared attempt counters, when the setting Cloud:Redis is given.</summary>
internal static class RedisServices
{
    public static IServiceCollection AddCloudRedis(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<RedisOptions>().Bind(configuration.GetSection(CloudOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<RedisOptions>, RedisOptionsValidator>();
        var settings = configuration.GetSection(CloudOptions.Section).Get<RedisOptions>() ?? new RedisOptions();
        return string.IsNullOrWhiteSpace(settings.Redis) ? services : services.AddRedisConnection(settings.Redis);
    }

    // A method of its own, so a service without Redis never loads its client: the JIT loads the
    // assemblies of every type a method names when it compiles it (an inlined method's too).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IServiceCollection AddRedisConnection(this IServiceCollection services, string configuration)
    {
        services.AddSingleton<IConnectionMultiplexer>(_ => ConnectionMultiplexer.Connect(ConnectionOptions(configuration)));
        services.AddSingleton<RedisHealth>();
        // In place of the in-memory counters, so the attempt limits hold across every instance; those
        // stay for the times Redis cannot be used.
        services.Replace(ServiceDescriptor.Singleton<IRateLimitCounterStore>(provider => new RedisRateLimitCounterStore(
            provider.GetRequiredService<IConnectionMultiplexer>().GetDatabase(), provider.GetRequiredService<IOptions<RedisOptions>>().Value.RedisKeyPrefix,
            provider.GetRequiredService<RedisHealth>(), new MemoryRateLimitCounterStore(provider.GetRequiredService<TimeProvider>()))));
        return services;
    }

    /// <summary>
    /// The operator's configuration string, with two rules of ours: the service starts while Redis is
    /// down (and uses it once it answers), and a call while the connection is broken fails at once
    /// instead of waiting for it to come back.
    /// </summary>
    private static ConfigurationOptions ConnectionOptions(string configuration)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        return options;
    }
}
