/*
 * Gathers a message for each setting out of range instead of stopping at the first, so one failed
 * start names them all. AddCloudRedis registers it before looking at the connection string, so
 * these ranges hold even for a service that runs without Redis.
 */
using Microsoft.Extensions.Options;

namespace Stormdrop.Cloud.Redis;

/// <summary>Refuses Redis settings the service cannot run with, naming each setting and what it accepts.</summary>
internal sealed class RedisOptionsValidator : IValidateOptions<RedisOptions>
{
    public ValidateOptionsResult Validate(string? name, RedisOptions options)
    {
        var failures = new List<string>();
        if (options.RedisTimeout <= TimeSpan.Zero || options.RedisTimeout > TimeSpan.FromSeconds(5))
        {
            failures.Add($"{CloudOptions.Section}:{nameof(options.RedisTimeout)} must be longer than zero and at most 00:00:05.");
        }
        // Both ends are accepted: 10 ms passes and 9 ms fails.
        if (options.RedisCheckInterval < TimeSpan.FromMilliseconds(10) || options.RedisCheckInterval > TimeSpan.FromMinutes(5))
        {
            failures.Add($"{CloudOptions.Section}:{nameof(options.RedisCheckInterval)} must be 00:00:00.010 to 00:05:00.");
        }
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
