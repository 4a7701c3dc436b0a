using Stormdrop.Cloud.Catalogs;
using Stormdrop.Cloud.Security;

namespace Stormdrop.Cloud;

/// <summary>Settings of the service (configuration section "Cloud"), bound once and checked at start by <see cref="CloudOptionsValidator"/>.</summary>
internal sealed class CloudOptions
{
    public const string Section = "Cloud";

    /// <summary>Where SQLite lives when no connection string is given; empty means the user's data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>PBKDF2 iterations for new password hashes; lower it only in tests.</summary>
    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>
    /// Statistics that have a leaderboard; the ranking and the public page answer 404 for others.
    /// Unset means the game's one leaderboard, "LevelRank" (a default list would be appended to by binding).
    /// </summary>
    public string[]? Leaderboards { get; set; }

    /// <summary>
    /// The statistics that may be uploaded, each with its kind and range. "LevelRank" (a whole number
    /// from 0 to 100,000) is always defined; configured entries are added to it or override it.
    /// </summary>
    public Dictionary<string, StatisticDefinition> Statistics { get; set; } = new(StringComparer.Ordinal)
    {
        ["LevelRank"] = new() { Kind = StatisticKind.Integer, Min = 0, Max = 100_000 },
    };

    /// <summary>How long a ranking page is served from memory before it is read again; zero reads every time.</summary>
    public TimeSpan RankingCacheDuration { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The most the ranking pages held in memory may take; past it new pages are served without being kept.</summary>
    public long RankingCacheMaxBytes { get; set; } = 32 * 1024 * 1024;

    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    public int AccountsPerAddressPerHour { get; set; } = 20;

    /// <summary>Login attempts per client address, right or wrong.</summary>
    public int LoginsPerAddressPerMinute { get; set; } = 30;

    /// <summary>Failed logins one address may make for one nickname within <see cref="LoginFailureWindow"/>; beyond them, 429.</summary>
    public int LoginFailuresPerNicknameAndAddress { get; set; } = 5;

    /// <summary>Failed logins for one nickname, from any address, after which each attempt for it waits <see cref="LoginSlowdown"/>.</summary>
    public int LoginFailuresPerNicknameBeforeSlowdown { get; set; } = 10;

    public TimeSpan LoginFailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    public TimeSpan LoginSlowdown { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Where the metrics are served for Prometheus (/metrics), as URLs separated by ';' such as
    /// http://127.0.0.1:9464: a listener apart from the public one. Unset turns metrics off.
    /// </summary>
    public string? ManagementUrls { get; set; }
}
