using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Stormdrop.Cloud.Ranking;
using Stormdrop.Cloud.Security;

namespace Stormdrop.Cloud.Redis;

/// <summary>Registers the Redis connection and what runs on it, when the setting Cloud:Redis is given.</summary>
internal static class RedisServices
{
    public static IServiceCollection AddCloudRedis(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<RedisOptions>().Bind(configuration.GetSection(CloudOptions.Section));
        var settings = configuration.GetSection(CloudOptions.Section).Get<RedisOptions>() ?? new RedisOptions();
        if (string.IsNullOrWhiteSpace(settings.Redis))
        {
            return services;
        }
        services.AddSingleton<IConnectionMultiplexer>(_ => ConnectionMultiplexer.Connect(settings.Redis));
        services.AddSingleton(provider => new RedisRankingIndex(provider.GetRequiredService<IConnectionMultiplexer>().GetDatabase(),
            provider.GetRequiredService<IOptions<RedisOptions>>().Value.RedisKeyPrefix));
        // In place of the in-memory counters, so the attempt limits hold across every instance.
        services.Replace(ServiceDescriptor.Singleton<IRateLimitCounterStore>(provider => new RedisRateLimitCounterStore(
            provider.GetRequiredService<IConnectionMultiplexer>().GetDatabase(), provider.GetRequiredService<IOptions<RedisOptions>>().Value.RedisKeyPrefix)));
        return services;
    }
}
