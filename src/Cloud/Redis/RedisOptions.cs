namespace Stormdrop.Cloud.Redis;

/// <summary>The Redis settings, in the service's "Cloud" section, checked at start by <see cref="RedisOptionsValidator"/>.</summary>
internal sealed class RedisOptions
{
    /// <summary>A StackExchange.Redis configuration string ("host:6379,password=…"); empty means no Redis.</summary>
    public string? Redis { get; set; }

    /// <summary>Put before every key, so several deployments (or test runs) can share one server.</summary>
    public string RedisKeyPrefix { get; set; } = "stormdrop:";

    /// <summary>
    /// How long a ranking read, a ranking update or an attempt count waits for Redis. Past it the
    /// request is answered without Redis, and the instance keeps off Redis until its next check.
    /// </summary>
    public TimeSpan RedisTimeout { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>How often the instance checks that Redis answers and that each leaderboard's index is the one it reads.</summary>
    public TimeSpan RedisCheckInterval { get; set; } = TimeSpan.FromSeconds(1);
}
