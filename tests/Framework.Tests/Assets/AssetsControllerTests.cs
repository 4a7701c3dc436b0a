/*
 * Checks the static AssetsController against a fake helper: what it forwards, what it logs, how it
 * wraps errors and which callback gets the outcome. The constructor installs a FakeAssetHelper
 * before each test; a test then sets members such as Asset, Raise or Deferred to steer the next
 * call, and reads Keys, Placement or Unloaded to see what reached the helper. The Success and
 * Failure callbacks turn their arguments into lines in _calls, so order and content are compared
 * as plain strings. The controller's state is static, so whatever a test changes there must be set
 * again by the constructor.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Rendering;
using TamselFramework.Runtime;
using Color = Stormdrop.Engine.Rendering.Color;

namespace TamselFramework.Tests.Assets;

public sealed class AssetsControllerTests : FrameworkTest
{
    /// <summary>
    /// The synchronous and awaitable forms are expected to log this text, while the callback forms
    /// hand it to the failure callback.
    /// </summary>
    private const string EmptyKey = "资源名称不能为 Null 或 string.Empty";

    private readonly FakeAssetHelper _helper = new();
    private readonly Texture _texture = Texture.Solid("hero", 2, 2, Color.White);
    private readonly List<string> _calls = [];

    public AssetsControllerTests()
    {
        // Turns on the "load [key] : ms" Info lines that several tests match. The flag is static
        // and one test switches it off, so it is set again for each test.
        AssetsController.DebugElapsedTime = true;
        AssetsController.SetAssetHelper(_helper, "setup");
        _helper.Asset = _texture;
    }

    /// <summary>
    /// Each row pairs an operation name, which the theory's switch turns into a call, with the
    /// whole message of the wrapping exception. A name without its own arm falls through to
    /// LoadRawFileToBytesAsync, so a new row needs a new arm as well.
    /// </summary>
    public static TheoryData<string, string> SyncWraps => new()
    {
        { "Load", "同步加载资源报错 : " },
        { "Instantiate", "同步实例化资源报错 : " },
        { "LoadRawFileToText", "同步加载文本数据失败 : " },
        { "LoadRawFileToBytes", "同步加载 byte[] 数据失败 : " },
        { "Unload", "卸载资源失败 : " },
        { "UnloadUnusedAssets", "卸载未使用的资源对象失败 : " },
        { "LoadAsync callbacks", "异步加载资源报错 : " },
        { "InstantiateAsync callbacks", "异步实例化资源报错 : " },
        { "LoadRawFileToTextAsync", "异步加载文本数据失败 : " },
        { "LoadRawFileToBytesAsync", "异步加载 byte[] 资源报错 : " },
    };

    /// <summary>
    /// The null helper must be refused before the static field is assigned: after the exception the
    /// field still holds the helper installed just above.
    /// </summary>
    [Fact]
    public void Installing_initialises_the_helper_with_the_user_data_and_callback_and_a_null_helper_is_refused()
    {
        var ready = 0;
        var next = new FakeAssetHelper();

        AssetsController.SetAssetHelper(next, "package", () => ready++);

        Assert.Equal(1, ready);
        Assert.Equal("package", next.Initialized!.Value.UserData);
        Assert.Same(next, AssetsController.assetHelper);
        Assert.True(AssetsController.Initialized);
        var refused = Assert.Throws<Exception>(() => AssetsController.SetAssetHelper(null));
        Assert.Equal("游戏资源加载辅助器无效.", refused.Message);
        Assert.Same(next, AssetsController.assetHelper);
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// Here the order is the other way round from a null helper: the field is assigned first and
    /// Initialize runs after it, so an error from Initialize reaches the caller but does not undo
    /// the installation.
    /// </summary>
    [Fact]
    public void A_helper_whose_initialise_is_not_implemented_raises_that_error_and_stays_installed()
    {
        var bare = new BareHelper();

        Assert.Throws<NotImplementedException>(() => AssetsController.SetAssetHelper(bare));

        Assert.Same(bare, AssetsController.assetHelper);
    }

    /// <summary>
    /// Load leaves the key check to the helper, and the fake answers with its asset for "" and null
    /// alike. The other three stop before the helper, which is why Keys still holds just the two
    /// entries from Load afterwards.
    /// </summary>
    [Fact]
    public void Load_passes_any_key_to_the_helper_while_the_other_sync_forms_log_an_empty_key_without_timing_it()
    {
        Assert.Same(_texture, AssetsController.Load<Texture>(""));
        Assert.Same(_texture, AssetsController.Load<Texture>(null));
        Assert.Equal(["", null], _helper.Keys);
        // Drops whatever the two Load calls wrote, so the exact comparison at the end covers the
        // three refused calls alone. A timing line from one of them would make that list too long.
        Log.Clear();

        using (LoggedErrors.Expect(EmptyKey))
        {
            Assert.Null(AssetsController.Instantiate<Texture>(""));
            Assert.Null(AssetsController.LoadRawFileToText(null));
            Assert.Null(AssetsController.LoadRawFileToBytes(""));
        }

        Assert.Equal(["", null], _helper.Keys);
        Assert.Equal([EmptyKey, EmptyKey, EmptyKey], Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Sync_forms_forward_their_arguments_and_log_the_key_and_time_when_asked()
    {
        var parent = new GameObject("parent").Transform;
        _helper.Text = "text";
        _helper.Bytes = [1, 2];

        Assert.Same(_texture, AssetsController.Instantiate<Texture>("clone", parent, instantiateInWorldSpace: true));
        Assert.Equal((parent, true), _helper.Placement);
        Assert.Equal("text", AssetsController.LoadRawFileToText("notes"));
        // The flag is read on each call, so the third load succeeds without a timing line and two
        // lines remain for three calls.
        AssetsController.DebugElapsedTime = false;
        Assert.Equal([1, 2], AssetsController.LoadRawFileToBytes("data"));

        Assert.Collection(
            Log.Of(LogLevel.Info),
            e => Assert.Matches(@"^load \[clone\] : \d+$", e.Message),
            e => Assert.Matches(@"^load \[notes\] : \d+$", e.Message));
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so the helper's InvalidOperationException
    /// escaping unwrapped would fail here. The cause must survive as the inner exception, and the
    /// success callback must not have run.
    /// </summary>
    [Theory]
    [MemberData(nameof(SyncWraps))]
    public void Errors_the_helper_raises_during_a_call_come_back_wrapped_with_the_operation_s_message(string operation, string wrap)
    {
        var cause = new InvalidOperationException("broken");
        _helper.Raise = cause;
        // The asynchronous arms pass no failure callback. The fake raises during the call itself,
        // so the wrapped error comes out of the call and not through a callback.
        Action call = operation switch
        {
            "Load" => () => AssetsController.Load<Texture>("a"),
            "Instantiate" => () => AssetsController.Instantiate<Texture>("a"),
            "LoadRawFileToText" => () => AssetsController.LoadRawFileToText("a"),
            "LoadRawFileToBytes" => () => AssetsController.LoadRawFileToBytes("a"),
            "Unload" => () => AssetsController.Unload(_texture),
            "UnloadUnusedAssets" => AssetsController.UnloadUnusedAssets,
            "LoadAsync callbacks" => () => AssetsController.LoadAsync<Texture>("a", Success),
            "InstantiateAsync callbacks" => () => AssetsController.InstantiateAsync<Texture>("a", Success),
            "LoadRawFileToTextAsync" => () => AssetsController.LoadRawFileToTextAsync("a", Success),
            _ => () => AssetsController.LoadRawFileToBytesAsync("a", Success),
        };

        var wrapped = Assert.Throws<Exception>(call);

        Assert.Equal(wrap, wrapped.Message);
        Assert.Same(cause, wrapped.InnerException);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_callback_load_reports_the_key_the_asset_whole_milliseconds_and_the_user_data_when_the_helper_completes()
    {
        var parent = new GameObject("parent").Transform;
        // Holds both requests back until CompletePending, which lets the test see that no callback
        // runs early.
        _helper.Deferred = true;
        // Starts below zero so that a callback that never ran cannot pass the range check on the
        // duration.
        float duration = -1;

        AssetsController.LoadAsync<Texture>("hero", (name, asset, ms, data) =>
        {
            _calls.Add($"{name} {asset.Name} {data}");
            duration = ms;
        }, Failure, "mine");
        AssetsController.InstantiateAsync<EngineObject>("hero", Success, Failure, 7, parent, instantiateInWorldSpace: true);
        Assert.Empty(_calls);
        // The clock starts with the load call, so this wait puts a floor of 3 milliseconds under
        // the reported duration.
        Thread.Sleep(3);

        _helper.CompletePending();

        Assert.Equal(["hero hero mine", "success hero hero 7"], _calls);
        Assert.Equal((parent, true), _helper.Placement);
        Assert.True(duration >= 3 && duration == MathF.Floor(duration), $"{duration} is not the stopwatch's whole milliseconds.");
        Assert.Equal(2, Log.Of(LogLevel.Info).Count(e => e.Message.StartsWith("load [hero] : ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first three calls meet results that are really null. The fourth gets a destroyed
    /// texture, which is still a live reference in C#, so a plain reference check would pass it on
    /// as a success.
    /// </summary>
    [Fact]
    public void A_null_or_destroyed_result_goes_to_the_failure_callback_with_the_operation_s_suffix()
    {
        _helper.Asset = null;
        AssetsController.LoadAsync<Texture>("hero", Success, Failure, "a");
        AssetsController.LoadRawFileToTextAsync("notes", Success, Failure, "b");
        AssetsController.LoadRawFileToBytesAsync("data", Success, Failure, "c");
        EngineObject.Destroy(_texture);
        _helper.Asset = _texture;
        AssetsController.InstantiateAsync<Texture>("gone", Success, Failure, "d");
        // With no failure callback the missing result is dropped quietly: five calls leave four
        // lines.
        AssetsController.LoadRawFileToBytesAsync("data", Success);

        Assert.Equal(
            [
                "failure hero hero 未成功加载到资源. a",
                "failure notes notes 未成功加载到资源. b",
                "failure data data 未成功加载到 byte[] 资源. c",
                "failure gone gone 未成功加载到资源. d",
            ],
            _calls);
    }

    /// <summary>
    /// Four calls leave three lines, because the text load has no failure callback to tell. The key
    /// is checked before the helper is reached and before timing starts, so both Keys and the Info
    /// log stay empty.
    /// </summary>
    [Fact]
    public void An_empty_key_goes_to_the_failure_callback_and_nowhere_without_one()
    {
        AssetsController.LoadAsync<Texture>("", Success, Failure, "a");
        AssetsController.InstantiateAsync<Texture>(null, Success, Failure, "b");
        AssetsController.LoadRawFileToTextAsync("", Success);
        AssetsController.LoadRawFileToBytesAsync("", Success, Failure);

        Assert.Equal([$"failure  {EmptyKey} a", $"failure  {EmptyKey} b", $"failure  {EmptyKey} "], _calls);
        Assert.Empty(_helper.Keys);
        Assert.Empty(Log.Of(LogLevel.Info));
    }

    /// <summary>
    /// The success callback is checked before the key: the two calls with an empty key log the
    /// missing callback and not EmptyKey. Failure is not told either, so the log is the one place
    /// where the mistake shows.
    /// </summary>
    [Fact]
    public void A_missing_success_callback_is_one_exception_log_and_no_call_even_with_an_empty_key()
    {
        using (LoggedErrors.Expect("加载资源回调函数无效"))
        {
            AssetsController.LoadAsync<Texture>("", null, Failure);
            AssetsController.InstantiateAsync<Texture>("hero", null, Failure);
            AssetsController.LoadRawFileToTextAsync("hero", null, Failure);
        }

        using (LoggedErrors.Expect("加载 byte[] 资源回调函数无效"))
        {
            AssetsController.LoadRawFileToBytesAsync("", null, Failure);
        }

        Assert.Empty(_calls);
        Assert.Empty(_helper.Keys);
        Assert.All(Log.Entries, e => Assert.Equal(LogLevel.Exception, e.Level));
        Assert.All(Log.Entries, e => Assert.Equal("successCallback", Assert.IsType<ArgumentException>(e.Cause).ParamName));
        Assert.Equal(4, Log.Entries.Count);
    }

    /// <summary>
    /// Covers the three outcomes of the task form. Keys ends with "hero" twice, for the good load
    /// and the failed one, since the empty key gives null without reaching the helper.
    /// </summary>
    [Fact]
    public async Task The_awaitable_load_gives_the_asset_logs_an_empty_key_and_wraps_a_failed_task()
    {
        Assert.Same(_texture, await AssetsController.LoadAsync<Texture>("hero"));
        Assert.Matches(@"^load \[hero\] : \d+$", Assert.Single(Log.Of(LogLevel.Info)).Message);

        using (LoggedErrors.Expect(EmptyKey))
        {
            Assert.Null(await AssetsController.LoadAsync<Texture>(""));
        }

        var cause = new InvalidDataException("corrupt");
        _helper.Raise = cause;
        var failed = await Assert.ThrowsAsync<Exception>(() => AssetsController.LoadAsync<Texture>("hero"));
        Assert.Equal("异步加载泛型资源报错 : ", failed.Message);
        Assert.Same(cause, failed.InnerException);
        Assert.Equal(["hero", "hero"], _helper.Keys);
    }

    /// <summary>
    /// A destroyed object has to be treated like null, although its reference is not null;
    /// otherwise "gone" would turn up in Unloaded beside the live texture.
    /// </summary>
    [Fact]
    public void Unload_ignores_null_and_destroyed_objects_and_forwards_the_rest()
    {
        var gone = Texture.Solid("gone", 1, 1, Color.White);
        EngineObject.Destroy(gone);

        AssetsController.Unload(null);
        AssetsController.Unload(gone);
        AssetsController.Unload(_texture);
        AssetsController.UnloadUnusedAssets();

        Assert.Equal([_texture], _helper.Unloaded);
        Assert.Equal(1, _helper.UnloadUnusedCount);
    }

    [Fact]
    public void The_resource_helper_is_made_once_and_is_not_the_installed_one()
    {
        var resource = AssetsController.Resource;

        Assert.Same(resource, AssetsController.Resource);
        Assert.NotSame(resource, AssetsController.assetHelper);
    }

    /// <summary>
    /// The constructor has already installed a helper in this process, so the state without one is
    /// tested in a child process, under the named scenario.
    /// </summary>
    [Fact]
    public void Before_a_helper_is_installed_every_operation_logs_the_missing_helper_and_gives_nothing() =>
        ChildProcess.Run("assets-without-helper");

    /// <summary>
    /// Engine objects are written by name and other values, such as text, as they are. The duration
    /// is left out because it differs from run to run.
    /// </summary>
    private void Success<T>(string name, T asset, float duration, object? data) => _calls.Add($"success {name} {(asset is EngineObject obj ? obj.Name : asset)} {data}");

    /// <summary>
    /// A null or empty name and null data are written as nothing, which explains the double space
    /// and the trailing space in some expected lines.
    /// </summary>
    private void Failure(string? name, string message, object? data) => _calls.Add($"failure {name} {message} {data}");

    /// <summary>
    /// Overrides nothing, so Initialize runs the base version, which raises
    /// NotImplementedException.
    /// </summary>
    private sealed class BareHelper : BaseAssetHelper;
}
