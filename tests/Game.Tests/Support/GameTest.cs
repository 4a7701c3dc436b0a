using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.UI;
using Stormdrop.Game.Scenes;
using Stormdrop.Game.Settings;
using Stormdrop.Game.UI;
using Stormdrop.Gameplay;
using TamselFramework.Runtime;

namespace Stormdrop.Game.Tests.Support;

/// <summary>
/// The whole game on the headless host against a service of its own on loopback, in a device
/// folder of its own, under the error watch. Input goes through the host's injected input, as a
/// player's would: clicks at the centre of a control, typed text, keys. The tests are synchronous:
/// the host's main thread is the test's thread, and the online calls complete while frames run.
/// </summary>
public abstract class GameTest : IDisposable
{
    public const string Password = "correct horse";

    private readonly List<string> _startGames = [];
    private TestRun? _run;

    /// <summary>Ranks scores as the game's embedded service does: by verified runs only.</summary>
    protected GameTest()
        : this([])
    {
    }

    /// <param name="cloudSettings">Settings for this test's service on top of the embedded service's own.</param>
    protected GameTest(params (string Key, string Value)[] cloudSettings)
    {
        if (ErrorWatch.Current is null)
        {
            throw new InvalidOperationException("Game tests need the strict test framework (see AssemblyInfo.cs).");
        }

        Cloud = OffThread(() => LiveCloud.StartAsync(cloudSettings));
        DeviceFolder = Directory.CreateTempSubdirectory("game-tests-device-").FullName;
    }

    protected LiveCloud Cloud { get; private set; }

    protected string DeviceFolder { get; }

    protected HeadlessHost Host { get; private set; } = null!;

    protected GameScene Scene { get; private set; } = null!;

    protected CaptureLogSink Log { get; private set; } = null!;

    /// <summary>How many times a game was started since launch.</summary>
    protected int GamesStarted => _startGames.Count;

    /// <summary>
    /// The setting that has the service rank uploaded scores as they come, for tests of screens that
    /// need prepared rankings: scores no game of theirs made, which no verifier could confirm.
    /// </summary>
    protected static readonly (string Key, string Value) UnverifiedRanking = ("Cloud:Statistics:LevelRank:RequireVerifiedRun", "false");

    /// <summary>Runs an asynchronous call to completion away from the host's main thread, where nothing would run its continuations.</summary>
    public static T OffThread<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();

    public static void OffThread(Func<Task> call) => Task.Run(call).GetAwaiter().GetResult();

    /// <summary>Starts the game as the program does: host, settings, scene; then runs its first frame. <paramref name="prepare"/> runs before the scene loads.</summary>
    protected void Launch(Action? prepare = null)
    {
        _run = new TestRun(1f / 60f, 7, DeviceFolder);
        Host = _run.Host;
        Log = _run.Log;
        AccountBridge.Settings = new PlatformSettings(Cloud.Cloud.ClientId, Cloud.Cloud.ClientToken, Cloud.Cloud.ServerAddress.ToString());
        prepare?.Invoke();
        var art = ArtStartup.Load(Host, assetServer: null);
        // What the tests read begins with the scene; opening the package logs its own line.
        Log.Clear();
        SceneManager.LoadScene("Game", _ => Scene = GameScene.Compose(art));
        MessageSystem.AddListener<Messages.StartGame>(_ => _startGames.Add("StartGame"));
        Host.Step();
    }

    /// <summary>Ends this run of the game (its data stays in the device folder); <see cref="Launch"/> starts the next.</summary>
    protected void Quit()
    {
        AccountBridge.Shutdown();
        _run!.Dispose();
        _run = null;
        _startGames.Clear();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, giving the service time to answer.</summary>
    protected void WaitFor(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Waited {seconds} s for {what}.");
            }

            Host.Step();
        }
    }

    /// <summary>What the ranking list shows, row by row.</summary>
    protected (string Index, string Name, string Score)[] RankRows() =>
        [.. Scene.ResultView.sv_rank.VisibleCells.Cast<RankCell>().Select(c => c.Shown)];

    /// <summary>Clicks the middle of a control, as a player would (press and release on two frames).</summary>
    protected void Click(Component control)
    {
        var rect = control.GameObject.GetComponent<RectTransform>()!.WorldRect;
        var centre = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        Host.Injected.Click(new Vector2(centre.X, 1280f - centre.Y));
        Host.Step(2);
    }

    protected void Type(string text)
    {
        Host.Injected.Type(text);
        Host.Step();
    }

    protected void Press(Key key)
    {
        Host.Injected.PressKey(key);
        Host.Step(2);
    }

    /// <summary>Waits until the main screen has laid itself out for the login state.</summary>
    protected void WaitForMainScreen() =>
        WaitFor(() => Scene.MainView.IsActiveAndEnabled && Log.Entries.Any(e => e.Message is "当前未登录" || e.Message.StartsWith("已经登录", StringComparison.Ordinal)), "the main screen's login check");

    /// <summary>Creates an account and logs this device in with it before the game starts.</summary>
    protected void LogInBeforeLaunch(string nickname) => OffThread(() => Cloud.CreateAccountAsync(nickname, Password, DeviceFolder));

    public void Dispose()
    {
        if (_run is not null)
        {
            Quit();
        }

        OffThread(async () => await Cloud.DisposeAsync());
        try
        {
            Directory.Delete(DeviceFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held a moment; the temporary folder is harmless.
        }

        GC.SuppressFinalize(this);
    }
}
