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

    /// <summary>How long a ranking page is served from memory before it is read again; zero reads every time.</summary>
    public TimeSpan RankingCacheDuration { get; set; } = TimeSpan.FromSeconds(1);

    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    public int AccountsPerAddressPerHour { get; set; } = 20;

    public int LoginsPerAddressPerMinute { get; set; } = 30;

    public int LoginsPerNicknamePerMinute { get; set; } = 10;

    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(15);
}
