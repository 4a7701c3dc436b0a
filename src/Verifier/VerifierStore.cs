using Stormdrop.Cloud.Storage;

namespace Stormdrop.Verifier;

/// <summary>The service's own store on the database a connection string names, with a pool sized for one verifier.</summary>
internal static class VerifierStore
{
    // A lease, a renewal and a verdict may overlap.
    private const int PoolSize = 3;

    public static SqlCloudStore Open(string connectionString) =>
        CloudStoreFactory.IsSqlite(connectionString)
            ? new SqliteCloudStore(connectionString)
            : new PostgresCloudStore(PostgresDataSources.Create(connectionString, PoolSize));
}
