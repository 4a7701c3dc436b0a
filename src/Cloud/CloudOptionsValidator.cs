using Microsoft.Extensions.Options;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud;

/// <summary>Refuses settings the service cannot run with, naming each setting and what it accepts.</summary>
internal sealed class CloudOptionsValidator : IValidateOptions<CloudOptions>
{
    public ValidateOptionsResult Validate(string? name, CloudOptions options)
    {
        var failures = new List<string>();
        void Require(bool valid, string setting, string rule)
        {
            if (!valid)
            {
                failures.Add($"{CloudOptions.Section}:{setting} {rule}");
            }
        }

        Require(options.PasswordIterations >= 1, nameof(options.PasswordIterations), "must be at least 1.");
        Require(options.SessionLifetime > TimeSpan.Zero, nameof(options.SessionLifetime), "must be longer than zero.");
        Require(options.Leaderboards?.All(StatisticNames.IsValid) ?? true, nameof(options.Leaderboards),
            $"must name statistics of 1 to {StatisticNames.MaxLength} letters, digits or underscores.");
        Require(options.RankingCacheDuration >= TimeSpan.Zero, nameof(options.RankingCacheDuration), "cannot be negative (00:00:00 turns the cache off).");
        Require(options.MaxRequestBodyBytes >= 1024, nameof(options.MaxRequestBodyBytes), "must be at least 1024.");
        Require(options.AccountsPerAddressPerHour >= 1, nameof(options.AccountsPerAddressPerHour), "must be at least 1.");
        Require(options.LoginsPerAddressPerMinute >= 1, nameof(options.LoginsPerAddressPerMinute), "must be at least 1.");
        Require(options.LoginsPerNicknamePerMinute >= 1, nameof(options.LoginsPerNicknamePerMinute), "must be at least 1.");
        Require(options.ShutdownTimeout >= TimeSpan.Zero, nameof(options.ShutdownTimeout), "cannot be negative.");
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
