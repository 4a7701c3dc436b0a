using Stormdrop.Bundles;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime;

namespace Stormdrop.Game.Scenes;

/// <summary>
/// Opens the game's package before the scene is composed, while the window shows the built-in
/// start-up screen. Without an asset server the package is the one the game ships (offline mode).
/// With one (host mode) the package asks the server for a newer version, downloads what changed
/// with a bar on the screen and checks it; when the server is out of reach the package runs on
/// the last version it used, and when what comes from the server does not load, the game says so
/// in one line and runs on the package it ships.
/// </summary>
public static class ArtStartup
{
    public const string PackageName = "main";

    // Opening a package takes a few frames; one that has not opened by then never will.
    private static readonly TimeSpan InitializationLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The art set, from the asset server at <paramref name="assetServer"/> (host[:port]; else the
    /// STORMDROP_ASSET_SERVER setting, else none) or from the shipped package. A package that cannot
    /// be read at all gives no art, after an error line and a message on the screen; so does a
    /// window closed during the start.
    /// </summary>
    public static GameArtSet Load(GameHost host, string? assetServer)
    {
        try
        {
            return LoadOrCancel(host, assetServer);
        }
        catch (OperationCanceledException)
        {
            return GameArtSet.None;
        }
    }

    private static GameArtSet LoadOrCancel(GameHost host, string? assetServer)
    {
        // The facade logs every load's time otherwise: twenty lines at every start.
        AssetsController.DebugElapsedTime = false;
        var screen = StartupScreen.Show();
        host.Step();
        Log.Info($"Start-up screen drawn {ProgramClock.MillisecondsSinceStart:F0} ms after the program started.");
        // The helper reads the server from its setting; the command line's address takes its place.
        if (assetServer is not null)
        {
            Environment.SetEnvironmentVariable(BundleAssetHelper.AssetServerVariable, assetServer);
        }

        var server = Environment.GetEnvironmentVariable(BundleAssetHelper.AssetServerVariable);
        if (!string.IsNullOrWhiteSpace(server))
        {
            try
            {
                return FromServer(host, screen);
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                // The facade's error names only the asset; the package knows why it did not load.
                var reason = BundleSystem.TryGetPackage(PackageName)?.LastLoadError ?? Reason(error);
                Log.Warning($"The art from the asset server {server.Trim()} is not used ({reason.TrimEnd('.')}); the game runs on the art it ships with.");
                BundleSystem.DestroyPackage(PackageName);
            }
        }

        try
        {
            Open(host, PlayMode.Offline);
            return LoadSet(host);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            Log.Error($"The game's art cannot be read ({Reason(error)}); it plays in plain shapes. Reinstall the game to get its art back.");
            screen.ShowError("The game's art cannot be read.\nReinstall the game to get it back.");
            host.Step(120);
            BundleSystem.DestroyPackage(PackageName);
            return GameArtSet.None;
        }
    }

    private static GameArtSet FromServer(GameHost host, StartupScreen screen)
    {
        var package = Open(host, PlayMode.Host);
        var downloads = new Dictionary<string, DownloadProgress>(StringComparer.Ordinal);
        package.DownloadProgressChanged += progress =>
        {
            downloads[progress.BundleName] = progress;
            screen.ShowDownload(downloads.Values.Sum(d => d.BytesReceived) / (float)Math.Max(1, downloads.Values.Sum(d => d.TotalBytes)));
        };
        return LoadSet(host);
    }

    /// <summary>Loads the art set while the start-up screen is drawn: its assets decode side by side on the pool.</summary>
    private static GameArtSet LoadSet(GameHost host)
    {
        var loading = GameArtLoader.LoadAsync();
        Run(host, () => loading.IsCompleted, limit: null);
        return loading.GetAwaiter().GetResult();
    }

    /// <summary>Installs the bundle helper over the game's package in <paramref name="mode"/> and runs frames until the package is open.</summary>
    private static BundlePackage Open(GameHost host, PlayMode mode)
    {
        var opened = false;
        AssetsController.SetAssetHelper(new BundleAssetHelper(), new BundleAssetHelper.Data(PackageName, mode), () => opened = true);
        Run(host, () => opened, InitializationLimit);
        // A package that failed to open has said why in the log; its helper still calls back.
        return BundleSystem.TryGetPackage(PackageName) is { IsInitialized: true } package
            ? package
            : throw new InvalidOperationException($"the package \"{PackageName}\" did not open in {mode} mode");
    }

    /// <summary>Runs frames until <paramref name="done"/>; downloads have no <paramref name="limit"/>, since the bar shows them.</summary>
    private static void Run(GameHost host, Func<bool> done, TimeSpan? limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!done())
        {
            if (!host.IsRunning)
            {
                throw new OperationCanceledException("The window was closed while the game started.");
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the package did not open in {limit?.TotalSeconds:F0} s");
            }

            host.StepWhileLoading();
        }
    }

    /// <summary>The innermost message: the facade and the helper wrap the package's own.</summary>
    private static string Reason(Exception error)
    {
        while (error.InnerException is not null)
        {
            error = error.InnerException;
        }

        return error.Message.TrimEnd('.');
    }
}
