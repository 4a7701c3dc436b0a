namespace Stormdrop.Cloud.Hosting;

/// <summary>Where a ranking read was answered from, for <see cref="CloudMetrics.RankRead"/>.</summary>
internal enum RankReadSource
{
    /// <summary>The database's own index (PostgreSQL, or SQLite when embedded).</summary>
    Database,

    /// <summary>The Redis ranking index.</summary>
    Redis,

    /// <summary>A page kept in the instance's ranking cache.</summary>
    Cache,
}
