/*
 * Exercises the built-in resource helper: loading, cloning, unloading, and the members that raise
 * NotImplementedException. The constructor points the static ResourceStore at a temporary folder
 * holding levels.txt and registers a template object, so "levels" is read from disk while
 * "templates/platform" is already in memory. Awaitable calls mostly go through Run, which steps
 * host frames until the task is done; the callback test steps the host itself. Failures are mostly
 * expected as log lines with a null result, so the tests compare the log entries in order.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using TamselFramework.Runtime;
using TamselFramework.Runtime.AssetSystem;

namespace TamselFramework.Tests.Assets;

public sealed class BuiltinResourceHelperTests : FrameworkTest, IDisposable
{
    /// <summary>
    /// C# runs field initialisers before the base constructor, so the folder and the template are
    /// made before the base makes the host. The synchronization context can be read only later, in
    /// the constructor body.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("stormdrop-builtin-").FullName;
    private readonly BuiltinResourceHelper _helper = AssetsController.Resource;
    private readonly GameObject _template = GameObject.CreateTemplate("platform");
    private readonly SynchronizationContext? _frameLoop;

    public BuiltinResourceHelperTests()
    {
        // The host's context, current once the base made the host; the test runner puts its own around each test.
        _frameLoop = SynchronizationContext.Current;
        File.WriteAllText(Path.Combine(_root, "levels.txt"), "one");
        ResourceStore.Root = _root;
        // The placement tests build on this offset: under a parent at x = 10 the clone stands at x
        // = 11 if it keeps its local position, and at x = 1 if it keeps its world position.
        _template.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        _template.AddComponent<SpriteRenderer>();
        ResourceStore.Register("templates/platform", _template);
    }

    /// <summary>Keys the store itself refuses with a log line of its own.</summary>
    public static TheoryData<string> RefusedKeys => new() { "../outside", "a/../../b", "/etc/passwd", "C:/x", ".", "./" };

    /// <summary>
    /// An empty or null key is logged at Exception level, and a failed lookup at Error level.
    /// Asking for "levels" as a Texture fails just like a missing key, because the file exists but
    /// is not of that type.
    /// </summary>
    [Fact]
    public void Load_gives_the_asset_or_logs_what_is_missing_and_never_raises()
    {
        Assert.Equal("one", _helper.Load<TextAsset>("levels")!.Text);

        using (LoggedErrors.Expect("key"))
        {
            Assert.Null(_helper.Load<TextAsset>(""));
            Assert.Null(_helper.Load<TextAsset>(null));
        }

        using (LoggedErrors.Expect("资源同步加载失败 : "))
        {
            Assert.Null(_helper.Load<TextAsset>("missing"));
            Assert.Null(_helper.Load<Texture>("levels"));
        }

        Assert.Equal(
            [(LogLevel.Exception, "key"), (LogLevel.Exception, "key"), (LogLevel.Error, "资源同步加载失败 : missing"), (LogLevel.Error, "资源同步加载失败 : levels")],
            Log.Entries.Select(e => (e.Level, e.Message)));
        Assert.IsType<ArgumentException>(Log.Entries[0].Cause);
    }

    /// <summary>
    /// Comparing the complete log shows that the store's own refusal line does not get through. No
    /// frames are stepped for the awaited load, so a refused key has to finish without the frame
    /// loop.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedKeys))]
    public async Task A_key_the_store_refuses_is_nothing_at_the_path_with_only_the_helper_s_log_line(string key)
    {
        using (LoggedErrors.Expect("加载"))
        {
            Assert.Null(_helper.Load<TextAsset>(key));
            Assert.Null(await _helper.LoadAsync<TextAsset>(key));
        }

        Assert.Equal(["资源同步加载失败 : " + key, "异步加载资源失败 : " + key], Log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// Instantiate loads first, and that load logs its own failure; the null result then brings the
    /// second line, so one missing key gives two entries.
    /// </summary>
    [Fact]
    public void Instantiate_of_nothing_logs_the_load_then_the_instantiate_and_gives_null()
    {
        using (LoggedErrors.Expect("失败 : "))
        {
            Assert.Null(_helper.Instantiate<GameObject>("templates/none"));
        }

        Assert.Equal(["资源同步加载失败 : templates/none", "实例化资源失败 : templates/none"], Log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// By default the clone keeps its local position, so x is 10 + 1 = 11; with
    /// instantiateInWorldSpace it keeps x = 1 although it has the same parent. A text asset has no
    /// transform, so the parent is ignored and the child count stays at 2.
    /// </summary>
    [Fact]
    public void Instantiate_places_a_scene_object_under_the_parent_and_copies_any_other_asset()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);

        var local = _helper.Instantiate<GameObject>("templates/platform", parent.Transform)!;
        var kept = _helper.Instantiate<GameObject>("templates/platform", parent.Transform, instantiateInWorldSpace: true)!;
        var text = _helper.Instantiate<TextAsset>("levels", parent.Transform, instantiateInWorldSpace: true)!;

        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(11f, 2f, 0f), local.Transform.Position);
        Assert.Same(parent.Transform, kept.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), kept.Transform.Position);
        Assert.NotSame(_helper.Load<TextAsset>("levels"), text);
        Assert.Equal("one", text.Text);
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    /// <summary>
    /// The asynchronous clone logs one line when its load fails, where the synchronous form logs
    /// two.
    /// </summary>
    [Fact]
    public async Task The_awaitable_forms_load_clone_and_log_what_is_missing()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);

        Assert.Equal("one", (await Run(_helper.LoadAsync<TextAsset>("levels")))!.Text);
        var kept = await Run(_helper.InstantiateAsync<GameObject>("templates/platform", parent.Transform, instantiateInWorldSpace: true));
        Assert.Equal((parent.Transform, new Vector3(1f, 2f, 0f)), (kept!.Transform.Parent, kept.Transform.Position));

        using (LoggedErrors.Expect("异步加载资源失败 : "))
        {
            Assert.Null(await Run(_helper.LoadAsync<TextAsset>("missing")));
            Assert.Null(await Run(_helper.InstantiateAsync<TextAsset>("levels"))); // the template is loaded as a scene object
        }

        Assert.Equal(["异步加载资源失败 : missing", "异步加载资源失败 : levels"], Log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// The clone is made before its type is checked, so the failed call still leaves one root
    /// object in the scene. The template carries a SpriteRenderer, but the check looks at the clone
    /// itself, which is a GameObject.
    /// </summary>
    [Fact]
    public async Task An_async_clone_that_is_not_a_T_is_logged_and_left_in_the_scene_and_an_empty_key_logs_only_the_key()
    {
        using (LoggedErrors.Expect("异步实例化失败 : templates/platform"))
        {
            Assert.Null(await Run(_helper.InstantiateAsync<SpriteRenderer>("templates/platform")));
        }

        Assert.Equal(1, SceneManager.ActiveScene.RootCount);
        Assert.Equal("platform", SceneManager.ActiveScene.GetRoot(0).Name);
        Log.Clear();

        using (LoggedErrors.Expect("key"))
        {
            Assert.Null(await Run(_helper.InstantiateAsync<GameObject>("")));
        }

        Assert.Equal([(LogLevel.Exception, "key")], Log.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void The_callback_forms_deliver_only_a_result_and_a_missing_callback_fails_only_the_routine()
    {
        var delivered = new List<EngineObject>();

        _helper.LoadAsync<TextAsset>("levels", delivered.Add);
        _helper.InstantiateAsync<GameObject>("templates/platform", delivered.Add);
        using (LoggedErrors.Expect("异步加载资源失败 : missing"))
        {
            _helper.LoadAsync<TextAsset>("missing", delivered.Add);
            Host.StepUntil(() => delivered.Count == 2, TimeSpan.FromSeconds(20));
            // Both expected results are in by now; the extra frames give a wrong delivery for
            // "missing" time to show up.
            Host.Step(3);
        }

        Assert.Equal(["levels", "platform"], delivered.Select(d => d.Name).Order()); // the template is at hand, the file is read first
        // Started from the frame loop's own context, as from a component, so the routine's error
        // reaches the engine's log rather than the test runner's context.
        var runner = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_frameLoop);
        try
        {
            using (LoggedErrors.Expect("callback"))
            {
                // The call itself returns normally. The missing callback raises
                // ArgumentNullException inside the routine, so the wait watches the log and not an
                // exception here.
                _helper.LoadAsync<TextAsset>("levels", null);
                Host.StepUntil(() => Log.Of(LogLevel.Exception).Count > 0, TimeSpan.FromSeconds(20));
            }
        }
        finally
        {
            // Restored even when the wait fails, so the test runner does not carry on with the
            // host's context.
            SynchronizationContext.SetSynchronizationContext(runner);
        }

        Assert.IsType<ArgumentNullException>(Assert.Single(Log.Of(LogLevel.Exception)).Cause);
    }

    /// <summary>
    /// Getting a different object from the second load shows that the first was let go. The null
    /// unload in between must pass without an error.
    /// </summary>
    [Fact]
    public void Unload_frees_one_asset_so_the_next_load_reads_it_again()
    {
        var first = _helper.Load<TextAsset>("levels")!;

        _helper.Unload(first);
        _helper.Unload(null);
        _helper.UnloadUnusedAssets();

        Assert.NotSame(first, _helper.Load<TextAsset>("levels"));
    }

    [Fact]
    public void What_it_does_not_offer_raises_not_implemented_so_installing_it_raises_to_the_caller()
    {
        Assert.Throws<NotImplementedException>(() => _helper.Initialize(null, null));
        Assert.Throws<NotImplementedException>(() => _helper.LoadRawFileToText("levels"));
        // The error leaves the call itself and is not stored in a returned task, so nothing is
        // awaited.
        Assert.Throws<NotImplementedException>(() => { _ = _helper.LoadRawFileToBytesAsync("levels"); });
        Assert.Throws<NotImplementedException>(() => _helper.Destroy(_template));

        // A fresh instance is installed, so finding it in assetHelper afterwards proves that it
        // was stored before its Initialize raised.
        var installed = new BuiltinResourceHelper();
        Assert.Throws<NotImplementedException>(() => AssetsController.SetAssetHelper(installed));
        Assert.Same(installed, AssetsController.assetHelper);
    }

    /// <summary>
    /// The test runner disposes through the interface and so lands here. An explicit implementation
    /// cannot be called by its simple name, so the inner Dispose() is the base class's method and
    /// not a recursion. The folder goes last, after the base has cleaned up.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Runs frames until the task is done, as the game's frame loop would; the file reads run on the thread pool.</summary>
    private Task<T> Run<T>(Task<T> task)
    {
        // The time limit keeps a task that never finishes from hanging the run. The finished task
        // is handed back, so the caller's await gives its result or raises its error.
        Host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20));
        return task;
    }
}
