namespace Stormdrop.Platform;

/// <summary>How the SDK runs on this device.</summary>
public sealed class PlatformSdkOptions
{
    /// <summary>The game's data folder; the session is kept there in a file only the user can read.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The game's login UI, asked by <see cref="PlatformSdk.LoginWithPlatformAccountAsync"/>.</summary>
    public ILoginPrompt? LoginPrompt { get; init; }

    /// <summary>How long one call may wait for the service.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest answer the SDK reads from the service; a larger one fails as a server error.</summary>
    public long MaxResponseBytes { get; init; } = 1024 * 1024;
}
