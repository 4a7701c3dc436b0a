using Stormdrop.Cloud.Tests.Storage;

namespace Stormdrop.Cloud.Tests.Redis;

/// <summary>A test that needs Redis and PostgreSQL: skipped, with the reason shown, when either is not configured.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public const string Variable = "STORMDROP_TEST_REDIS";

    public RedisFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
        {
            Skip = $"{Variable} is not set: give it a Redis address such as 127.0.0.1:6379 (.ci/setup.d/40-redis.sh does).";
        }
        else if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)))
        {
            Skip = $"{PostgresFactAttribute.Variable} is not set (.ci/setup.d/20-postgresql.sh does).";
        }
    }
}
