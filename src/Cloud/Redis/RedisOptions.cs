namespace Stormdrop.Cloud.Redis;

/// <summary>The Redis settings, in the service's "Cloud" section.</summary>
internal sealed class RedisOptions
{
    /// <summary>A StackExchange.Redis configuration string ("host:6379,password=…"); empty means no Redis.</summary>
    public string? Redis { get; set; }

    /// <summary>Put before every key, so several deployments (or test runs) can share one server.</summary>
    public string RedisKeyPrefix { get; set; } = "stormdrop:";
}
