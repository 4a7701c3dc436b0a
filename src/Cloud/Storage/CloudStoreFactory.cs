using Npgsql;
using Stormdrop.Cloud.Ranking;

namespace Stormdrop.Cloud.Storage;

/// <summary>
/// Picks the store from the connection string: none means SQLite in the data folder, one that starts
/// with "Data Source=" is SQLite, anything else is PostgreSQL; with Redis configured, its ranking index goes in front.
/// </summary>
public static class CloudStoreFactory
{
    public static bool IsSqlite(string? connectionString) =>
        string.IsNullOrWhiteSpace(connectionString) || connectionString.TrimStart().StartsWith("Data Source=", StringComparison.OrdinalIgnoreCase);

    public static ICloudStore Create(string? connectionString, string dataDirectory, IServiceProvider services)
    {
        SqlCloudStore store = string.IsNullOrWhiteSpace(connectionString) ? SqliteCloudStore.InDirectory(Path.Combine(dataDirectory, "cloud"))
            : IsSqlite(connectionString) ? new SqliteCloudStore(connectionString)
            : new PostgresCloudStore(services.GetRequiredService<NpgsqlDataSource>());
        if (services.GetService<ILoggerFactory>() is { } loggers)
        {
            store.FailureLog = loggers.CreateLogger(store.GetType());
        }
        // With Redis configured the leaderboards are read from its index.
        return services.GetService<RedisRankingIndex>() is { } index
            ? new IndexedCloudStore(store, index, services.GetRequiredService<ILogger<IndexedCloudStore>>())
            : store;
    }
}
