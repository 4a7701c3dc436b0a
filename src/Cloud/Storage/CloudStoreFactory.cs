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

    public static ICloudStore Create(string? connectionString, string dataDirectory, IServiceProvider services)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            return SqliteCloudStore.InDirectory(Path.Combine(dataDirectory, "cloud"));
        }
        if (IsSqlite(connectionString))
        {
            return new SqliteCloudStore(connectionString);
        }
        return new PostgresCloudStore(services.GetRequiredService<NpgsqlDataSource>());
    }
}
