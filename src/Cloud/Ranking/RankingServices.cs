using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Stormdrop.Cloud.Redis;

namespace Stormdrop.Cloud.Ranking;

/// <summary>
/// Registers the Redis ranking index when a Redis connection is registered; without Redis the
/// database's own index serves rankings and these add nothing.
/// </summary>
internal static class RankingServices
{
    /// <summary>The index, the monitor that checks and rebuilds it, and the follower of verified runs.</summary>
    public static IServiceCollection AddCloudRanking(this IServiceCollection services)
    {
        services.AddCloudRankingIndex();
        if (services.Any(service => service.ServiceType == typeof(RedisRankingIndex)))
        {
            services.AddSingleton<RankingIndexRebuild>();
            services.AddHostedService<RankingIndexMonitor>();
            services.AddHostedService<VerifiedRunFollower>();
        }
        return services;
    }

    /// <summary>The index alone, which every change of a ranked value is applied to.</summary>
    public static IServiceCollection AddCloudRankingIndex(this IServiceCollection services)
    {
        // Registered with the Redis connection; asked for in its stead so that without Redis its client is not loaded.
        if (services.Any(service => service.ServiceType == typeof(RedisHealth)))
        {
            services.AddSingleton<RankingIndexBoards>();
            services.AddSingleton(provider => new RedisRankingIndex(provider.GetRequiredService<IConnectionMultiplexer>().GetDatabase(),
                provider.GetRequiredService<IOptions<RedisOptions>>().Value.RedisKeyPrefix, provider.GetRequiredService<RedisHealth>(),
                provider.GetRequiredService<RankingIndexBoards>()));
        }
        return services;
    }
}
