using System.Net;
using System.Runtime.CompilerServices;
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

    /// <summary>More than the store's distinct statements, so each is parsed once per connection.</summary>
    public const int DefaultAutoPrepared = 64;

    /// <summary>
    /// Session settings for the store's statements: every one is a short lookup on an index whose
    /// plan does not depend on the values bound, so the plan is made once per prepared statement
    /// instead of on every execution; no read starts parallel workers or compiles itself (a generic
    /// plan's cost for LIMIT @limit is an estimate over a tenth of the table, high enough to JIT
    /// compile each execution, for some 7 ms, where the walk itself takes well under one).
    /// </summary>
    public const string SessionOptions = "-c plan_cache_mode=force_generic_plan -c max_parallel_workers_per_gather=0 -c jit=off";

    private static readonly string[] PoolSizeKeywords = ["Maximum Pool Size", "MaxPoolSize"];
    private static readonly string[] AutoPrepareKeywords = ["Max Auto Prepare", "MaxAutoPrepare"];
    private static readonly string[] ResetKeywords = ["No Reset On Close", "NoResetOnClose"];
    private static readonly string[] SslModeKeywords = ["SSL Mode", "SslMode"];

    /// <summary>
    /// Registers the data source <see cref="Create"/> makes. Kept out of (and never inlined into) the
    /// method that chooses the store: the JIT loads the assembly of every type a method names when it
    /// compiles the method, so a service on SQLite would map the driver without ever using it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static IServiceCollection AddTo(IServiceCollection services, string connectionString, int poolSize) =>
        services.AddSingleton(_ => Create(connectionString, poolSize));

    /// <summary>
    /// A data source on <paramref name="connectionString"/> with at most <paramref name="poolSize"/>
    /// connections, statements prepared automatically, no TLS to a server on this machine, and the
    /// <see cref="SessionOptions"/>. What the connection string itself writes for the pool size,
    /// preparation, reset or TLS (or PGSSLMODE for TLS) takes precedence; its own Options are kept
    /// and come after these.
    /// </summary>
    public static NpgsqlDataSource Create(string connectionString, int poolSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(poolSize, 1);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The generic builder keeps the keywords as written, so it tells whether a value was given.
        var written = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!PoolSizeKeywords.Any(written.ContainsKey))
        {
            builder.MaxPoolSize = poolSize;
        }
        if (!AutoPrepareKeywords.Any(written.ContainsKey))
        {
            builder.MaxAutoPrepare = DefaultAutoPrepared;
        }
        // The store never changes a session's state (no SET, LISTEN or temporary table), so a
        // connection back in the pool needs no reset, which would cost the server a round of
        // statements on every request.
        if (!ResetKeywords.Any(written.ContainsKey))
        {
            builder.NoResetOnClose = true;
        }
        // Only root can read loopback traffic, and root can read the database's files as well; the
        // encryption cost the service a tenth of its CPU per ranking read. A configured mode is kept.
        if (!SslModeKeywords.Any(written.ContainsKey) && Environment.GetEnvironmentVariable("PGSSLMODE") is null && IsLoopback(builder.Host))
        {
            builder.SslMode = SslMode.Disable;
        }
        builder.Options = string.IsNullOrWhiteSpace(builder.Options) ? SessionOptions : SessionOptions + " " + builder.Options;
        return NpgsqlDataSource.Create(builder.ConnectionString);
    }

    /// <summary>Whether every host named is this machine: a loopback address, localhost or a Unix socket folder.</summary>
    internal static bool IsLoopback(string? hosts) =>
        !string.IsNullOrWhiteSpace(hosts) && hosts.Split(',', StringSplitOptions.TrimEntries).All(host =>
            host.StartsWith('/') || string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address)));
}
