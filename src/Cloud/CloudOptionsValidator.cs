/*
 * Checks the bound settings against their allowed ranges when the options are first built, which
 * ValidateOnStart forces at start. Each broken rule adds a message to one list instead of
 * stopping, so an operator sees all the problems in one go. Most rules read the bound options, but
 * replaced settings are looked up in the raw configuration, since no property holds them.
 */
using Microsoft.Extensions.Options;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud;

/// <summary>Refuses settings the service cannot run with, naming each setting and what it accepts.</summary>
internal sealed class CloudOptionsValidator(IConfiguration configuration) : IValidateOptions<CloudOptions>
{
    // Settings that were replaced: binding would silently ignore them, leaving an operator's limit unset.
    private static readonly Dictionary<string, string> Replaced = new(StringComparer.OrdinalIgnoreCase)
    {
        ["LoginsPerNicknamePerMinute"] = $"{nameof(CloudOptions.LoginFailuresPerNicknameAndAddress)} and {nameof(CloudOptions.LoginFailuresPerNicknameBeforeSlowdown)}",
    };

    public ValidateOptionsResult Validate(string? name, CloudOptions options)
    {
        var failures = new List<string>();
        foreach (var (setting, replacement) in Replaced)
        {
            // Only null passes, so an old setting that is present but empty is still reported.
            if (configuration.GetSection(CloudOptions.Section)[setting] is not null)
            {
                failures.Add($"{CloudOptions.Section}:{setting} is no longer used; set {replacement} instead.");
            }
        }
        // Adds to the failures list above and returns either way, so the later rules still run.
        void Require(bool valid, string setting, string rule)
        {
            if (!valid)
            {
                failures.Add($"{CloudOptions.Section}:{setting} {rule}");
            }
        }

        Require(options.PasswordIterations >= 1, nameof(options.PasswordIterations), "must be at least 1.");
        Require(options.SessionLifetime > TimeSpan.Zero, nameof(options.SessionLifetime), "must be longer than zero.");
        foreach (var (statistic, definition) in options.Statistics)
        {
            Require(StatisticNames.IsValid(statistic), $"{nameof(options.Statistics)}:{statistic}",
                $"is not a statistic name: 1 to {StatisticNames.MaxLength} letters, digits or underscores.");
            // NaN and infinities are refused. Min may equal Max: an entry that sets neither keeps
            // 0 and 0, passes, and accepts only the value 0.
            Require(double.IsFinite(definition.Min) && double.IsFinite(definition.Max) && definition.Min <= definition.Max,
                $"{nameof(options.Statistics)}:{statistic}", "needs a finite Min no greater than its Max.");
        }
        // Unset passes here, and LeaderboardCatalog then falls back to "LevelRank". Names are
        // compared by exact case, so "levelrank" does not match "LevelRank".
        foreach (var leaderboard in options.Leaderboards ?? [])
        {
            Require(options.Statistics.ContainsKey(leaderboard), nameof(options.Leaderboards), $"names '{leaderboard}', which is not in {CloudOptions.Section}:{nameof(options.Statistics)}.");
        }
        // Zero is allowed here and for the slowdown and shutdown times, unlike the session
        // lifetime and failure window, which must be longer.
        Require(options.RankingCacheDuration >= TimeSpan.Zero, nameof(options.RankingCacheDuration), "cannot be negative (00:00:00 turns the cache off).");
        Require(options.RankingCacheMaxBytes >= 0, nameof(options.RankingCacheMaxBytes), "cannot be negative.");
        Require(options.MaxRequestBodyBytes >= 1024, nameof(options.MaxRequestBodyBytes), "must be at least 1024.");
        Require(options.AccountsPerAddressPerHour >= 1, nameof(options.AccountsPerAddressPerHour), "must be at least 1.");
        Require(options.LoginsPerAddressPerMinute >= 1, nameof(options.LoginsPerAddressPerMinute), "must be at least 1.");
        Require(options.LoginFailuresPerNicknameAndAddress >= 1, nameof(options.LoginFailuresPerNicknameAndAddress), "must be at least 1.");
        Require(options.LoginFailuresPerNicknameBeforeSlowdown >= 1, nameof(options.LoginFailuresPerNicknameBeforeSlowdown), "must be at least 1.");
        Require(options.LoginFailureWindow > TimeSpan.Zero, nameof(options.LoginFailureWindow), "must be longer than zero.");
        // Both ends are allowed; the upper one bounds how long a slowed login is held.
        Require(options.LoginSlowdown >= TimeSpan.Zero && options.LoginSlowdown <= TimeSpan.FromSeconds(30), nameof(options.LoginSlowdown), "must be 00:00:00 to 00:00:30.");
        Require(options.ShutdownTimeout >= TimeSpan.Zero, nameof(options.ShutdownTimeout), "cannot be negative.");
        // Unset becomes an empty string, which splits into nothing, so metrics that are off pass.
        // A trailing ';' is harmless too.
        foreach (var url in (options.ManagementUrls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            Require(Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme == Uri.UriSchemeHttp && address.AbsolutePath == "/",
                nameof(options.ManagementUrls), $"has '{url}', which is not an address such as http://127.0.0.1:9464 (http, no path).");
        }
        // A failed result makes reading the options throw. CloudApplication.StartAsync reads them
        // before it migrates the store, so bad settings stop it before that.
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
