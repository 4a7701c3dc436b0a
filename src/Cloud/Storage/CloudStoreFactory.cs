using System.Runtime.CompilerServices;
using Npgsql;

namespace Stormdrop.Cloud.Storage;

/// <summary>
/// Picks the store from the connection string: none means SQLite in the data folder, one that starts
/// with "Data Source=" is SQLite, anything else is PostgreSQL.
/// </summary>
public static class CloudStoreFactory
{
    public static bool IsSqlite(string? connectionString) =>
        string.IsNullOrWhiteSpace(connectionString) || connectionString.TrimStart().StartsWith("Data Source=", StringComparison.OrdinalIgnoreCase);

    /// <summary>The database store, which also keeps the runs.</summary>
    public static SqlCloudStore Create(string? connectionString, string dataDirectory, IServiceProvider services)
    {
        SqlCloudStore store = string.IsNullOrWhiteSpace(connectionString) ? SqliteCloudStore.InDirectory(SqliteCloudStore.FolderIn(dataDirectory))
            : IsSqlite(connectionString) ? new SqliteCloudStore(connectionString)
            : OnPostgres(services);
        if (services.GetService<ILoggerFactory>() is { } loggers)
        {
            store.FailureLog = loggers.CreateLogger(store.GetType());
        }
        return store;
    }

    // A method of its own, so a service on SQLite never loads the PostgreSQL driver: the JIT loads
    // the assemblies of every type a method names when it compiles it (an inlined method's too).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static PostgresCloudStore OnPostgres(IServiceProvider services) => new(services.GetRequiredService<NpgsqlDataSource>());
}
