namespace Stormdrop.Cloud.Ranking;

/// <summary>Registers the ranking index's monitor; without Redis the database's own index serves rankings and this adds nothing.</summary>
internal static class RankingServices
{
    public static IServiceCollection AddCloudRanking(this IServiceCollection services)
    {
        if (services.Any(service => service.ServiceType == typeof(RedisRankingIndex)))
        {
            services.AddSingleton<RankingIndexRebuild>();
            services.AddHostedService<RankingIndexMonitor>();
        }
        return services;
    }
}
