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

    public static ICloudStore Create(string? connectionString, string dataDirectory, IServiceProvider services) =>
        Wrap(CreateSql(connectionString, dataDirectory, services), services);

    /// <summary>The database store alone, which also keeps the runs.</summary>
    public static SqlCloudStore CreateSql(string? connectionString, string dataDirectory, IServiceProvider services)
    {
        SqlCloudStore store = string.IsNullOrWhiteSpace(connectionString) ? SqliteCloudStore.InDirectory(SqliteCloudStore.FolderIn(dataDirectory))
            : IsSqlite(connectionString) ? new SqliteCloudStore(connectionString)
            : new PostgresCloudStore(services.GetRequiredService<NpgsqlDataSource>());
        if (services.GetService<ILoggerFactory>() is { } loggers)
        {
            store.FailureLog = loggers.CreateLogger(store.GetType());
        }
        return store;
    }

    /// <summary>The store the service reads statistics through: with Redis configured, the leaderboards come from its index.</summary>
    public static ICloudStore Wrap(SqlCloudStore store, IServiceProvider services) =>
        services.GetService<RedisRankingIndex>() is { } index
            ? new IndexedCloudStore(store, index, services.GetRequiredService<ILogger<IndexedCloudStore>>())
            : store;
}
