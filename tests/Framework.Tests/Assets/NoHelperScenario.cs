/*
 * Calls the AssetsController facade while no helper is set and checks that it logs an error for
 * each operation instead of throwing. ChildProcess starts it by name in a new process, and the
 * order matters: the first load is checked alone, then the log is cleared and the other operations
 * are counted together.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Rendering;
using TamselFramework.Runtime;

namespace TamselFramework.Tests.Assets;

/// <summary>
/// The facade before any helper is installed, in a process of its own: once a helper is installed
/// nothing uninstalls it.
/// </summary>
internal static class NoHelperScenario
{
    private const string MissingHelper = "游戏资源加载辅助器无效.请先调用SetAssetHelper方法,进行初始化.";

    public static void Run()
    {
        using var host = new HeadlessHost();
        using var log = CaptureLogSink.Attach();
        var called = false;
        var texture = Texture.Solid("hero", 1, 1, Color.White);

        Assert.False(AssetsController.Initialized);
        // Reading Initialized must not log anything by itself.
        Assert.Empty(log.Entries);
        Assert.Null(AssetsController.Load<Texture>("a"));
        Assert.Equal([(LogLevel.Error, MissingHelper)], log.Entries.Select(e => (e.Level, e.Message)).Where(e => e.Level != LogLevel.Info));
        Assert.Matches(@"^load \[a\] : \d+$", Assert.Single(log.Of(LogLevel.Info)).Message);
        log.Clear();

        // Success and failure callbacks set the same flag, so one check shows that neither ran.
        AssetsController.LoadAsync<Texture>("a", (_, _, _, _) => called = true, (_, _, _) => called = true);
        AssetsController.LoadRawFileToBytesAsync("", (_, _, _, _) => called = true, (_, _, _) => called = true);
        var awaited = AssetsController.LoadAsync<Texture>("a");
        AssetsController.Unload(texture);
        AssetsController.UnloadUnusedAssets();
        Assert.Null(AssetsController.Instantiate<Texture>("a"));

        Assert.True(awaited.IsCompletedSuccessfully);
        Assert.Null(awaited.Result);
        Assert.False(called);
        // One error for each call since the log was cleared: two callback loads, the awaited load,
        // Unload, UnloadUnusedAssets and Instantiate.
        Assert.Equal(6, log.Of(LogLevel.Error).Count(e => e.Message == MissingHelper));
        // Everything that is not Info must be an Error, so a stray warning would fail here.
        Assert.Equal(log.Of(LogLevel.Error).Count, log.Entries.Count - log.Of(LogLevel.Info).Count);
        Assert.NotNull(AssetsController.Resource);
        Assert.False(AssetsController.Initialized);
    }
}
