using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Storage;
using Stormdrop.Game.Settings;
using Stormdrop.Platform;

namespace Stormdrop.Game.UI;

/// <summary>
/// The game's side of the platform's account SDK: initialises it once when the scene starts, and
/// says whether a platform user is logged in on this device. The login, the upload and the ranking
/// call <see cref="Sdk"/> directly.
/// </summary>
public sealed class AccountBridge : Component
{
    private static PlatformSdk? _sdk;

    /// <summary>The deployment settings the SDK is initialised with; the program sets them before the scene loads.</summary>
    public static PlatformSettings? Settings { get; set; }

    /// <summary>The initialised SDK.</summary>
    public static PlatformSdk Sdk => _sdk ?? throw new InvalidOperationException("The platform SDK is not initialised: the scene has no started AccountBridge.");

    /// <summary>Asks the SDK for the current user; true when one is logged in.</summary>
    public static async Task<bool> CheckLoginState()
    {
        var user = await Sdk.GetCurrentUserAsync();
        if (user is not null)
        {
            Log.Info($"已经登录 : {user}");
            return true;
        }

        Log.Info("当前未登录");
        return false;
    }

    /// <summary>Releases the SDK at the end of the run.</summary>
    public static void Shutdown()
    {
        _sdk?.Dispose();
        _sdk = null;
    }

    // The creation step, not the start step: every start step of the scene (the main screen's
    // first login check among them) then finds the SDK initialised.
    protected override void Awake() => InitSDK();

    private static void InitSDK()
    {
        var settings = Settings ?? throw new InvalidOperationException("AccountBridge.Settings must be set before the scene starts.");
        Shutdown();
        _sdk = new PlatformSdk(
            new PlatformConfig(settings.ClientId ?? "", settings.ClientToken ?? "", settings.ServerAddress ?? "", PlatformRegion.MainlandChina),
            new PlatformSdkOptions
            {
                DataDirectory = DataFolder.Path,
                LoginPrompt = FindFirstObjectByType<LoginPanel>(includeInactive: true),
            });
    }
}
