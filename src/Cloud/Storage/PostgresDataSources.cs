using Npgsql;

namespace Stormdrop.Cloud.Storage;

/// <summary>Builds the pooled data source the PostgreSQL store runs on.</summary>
public static class PostgresDataSources
{
    /// <summary>
    /// Below the 97 connections a default server leaves to ordinary roles, with room for a second
    /// instance, migrations and an operator's psql.
    /// </summary>
    public const int DefaultPoolSize = 40;

    private static readonly string[] PoolSizeKeywords = ["Maximum Pool Size", "MaxPoolSize"];

    /// <summary>
    /// A data source on <paramref name="connectionString"/> with at most <paramref name="poolSize"/>
    /// connections; a "Maximum Pool Size" written in the connection string itself takes precedence.
    /// </summary>
    public static NpgsqlDataSource Create(string connectionString, int poolSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(poolSize, 1);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The generic builder keeps the keywords as written, so it tells whether the size was given.
        var written = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!PoolSizeKeywords.Any(written.ContainsKey))
        {
            builder.MaxPoolSize = poolSize;
        }
        return NpgsqlDataSource.Create(builder.ConnectionString);
    }
}
