using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using TamselFramework.Runtime.AssetSystem;
using Stopwatch = TamselFramework.Runtime.Utility.Stopwatch;

namespace TamselFramework.Runtime;

/// <summary>
/// The one entry point for loading assets by key, cloning templates, reading raw files and
/// unloading. It checks arguments, times every load, turns the installed helper's results into
/// success or failure callbacks and wraps the helper's errors; the loading itself is the helper's.
/// </summary>
public class AssetsController
{
    private const string MissingHelper = "游戏资源加载辅助器无效.请先调用SetAssetHelper方法,进行初始化.";
    private const string InvalidHelper = "游戏资源加载辅助器无效.";
    private const string EmptyKey = "资源名称不能为 Null 或 string.Empty";
    private const string InvalidCallback = "加载资源回调函数无效";
    private const string InvalidBytesCallback = "加载 byte[] 资源回调函数无效";
    private const string NotLoaded = " 未成功加载到资源.";
    private const string BytesNotLoaded = " 未成功加载到 byte[] 资源.";

    private static BaseAssetHelper? _assetHelper;
    private static BuiltinResourceHelper? _resource;

    public AssetsController()
    {
    }

    /// <summary>A load finished: the key asked for, the asset, the load time in whole milliseconds, and the caller's user data.</summary>
    public delegate void LoadSuccessCallback<in T>(string assetName, T asset, float duration, object? userData);

    /// <summary>A load gave no asset: the key asked for, why, and the caller's user data.</summary>
    public delegate void LoadFailureCallback(string? assetName, string errorMessage, object? userData);

    /// <summary>Whether every load logs its key and time when it ends.</summary>
    public static bool DebugElapsedTime { get; set; } = true;

    /// <summary>The installed helper; without one, an error log on every read and null.</summary>
    public static BaseAssetHelper? assetHelper
    {
        get
        {
            if (_assetHelper is null)
            {
                Log.Error(MissingHelper);
            }

            return _assetHelper;
        }
    }

    public static bool Initialized => _assetHelper is not null;

    /// <summary>The helper over the built-in resource store: made on first use, never initialised, independent of the installed helper.</summary>
    public static BuiltinResourceHelper Resource => _resource ??= new BuiltinResourceHelper();

    /// <summary>
    /// Installs <paramref name="helper"/> (replacing any before it, which is left as it is) and
    /// initialises it; its errors reach the caller and it stays installed all the same.
    /// </summary>
    public static void SetAssetHelper(BaseAssetHelper? helper, object? userData = null, Action? callback = null)
    {
        _assetHelper = helper ?? throw new Exception(InvalidHelper);
        helper.Initialize(userData, callback);
    }

    /// <summary>The asset under <paramref name="key"/>, or null; any key, empty too, goes to the helper.</summary>
    public static T? Load<T>(string? key)
        where T : EngineObject =>
        Timed("同步加载资源报错 : ", key, checkKey: false, helper => helper.Load<T>(key));

    public static void LoadAsync<T>(string? key, LoadSuccessCallback<T>? successCallback, LoadFailureCallback? failureCallback = null, object? userData = null)
        where T : EngineObject =>
        WithCallbacks(
            "异步加载资源报错 : ",
            InvalidCallback,
            new Completion<T>(key, successCallback, failureCallback, userData, NotLoaded),
            (helper, completion) => helper.LoadAsync<T>(key, completion.Complete));

    /// <summary>The asset under <paramref name="key"/>, awaited; null without a helper or with an empty key.</summary>
    public static async Task<T?> LoadAsync<T>(string? key)
        where T : EngineObject
    {
        var helper = assetHelper;
        if (helper is null)
        {
            return null;
        }

        if (string.IsNullOrEmpty(key))
        {
            Log.Error(EmptyKey);
            return null;
        }

        try
        {
            var stopwatch = new Stopwatch();
            var asset = await helper.LoadAsync<T>(key).ConfigureAwait(true);
            stopwatch.Stop(DebugElapsedTime, key);
            return asset;
        }
        catch (Exception e)
        {
            throw new Exception("异步加载泛型资源报错 : ", e);
        }
    }

    public static T? Instantiate<T>(string? key, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : EngineObject =>
        Timed("同步实例化资源报错 : ", key, checkKey: true, helper => helper.Instantiate<T>(key, parent, instantiateInWorldSpace));

    public static void InstantiateAsync<T>(
        string? key,
        LoadSuccessCallback<T>? successCallback,
        LoadFailureCallback? failureCallback = null,
        object? userData = null,
        Transform? parent = null,
        bool instantiateInWorldSpace = false)
        where T : EngineObject =>
        WithCallbacks(
            "异步实例化资源报错 : ",
            InvalidCallback,
            new Completion<T>(key, successCallback, failureCallback, userData, NotLoaded),
            (helper, completion) => helper.InstantiateAsync<T>(key, completion.Complete, parent, instantiateInWorldSpace));

    public static string? LoadRawFileToText(string? key) =>
        Timed("同步加载文本数据失败 : ", key, checkKey: true, helper => helper.LoadRawFileToText(key));

    public static void LoadRawFileToTextAsync(string? key, LoadSuccessCallback<string>? successCallback, LoadFailureCallback? failureCallback = null, object? userData = null) =>
        WithCallbacks(
            "异步加载文本数据失败 : ",
            InvalidCallback,
            new Completion<string>(key, successCallback, failureCallback, userData, NotLoaded),
            (helper, completion) => helper.LoadRawFileToTextAsync(key, completion.Complete));

    public static byte[]? LoadRawFileToBytes(string? key) =>
        Timed("同步加载 byte[] 数据失败 : ", key, checkKey: true, helper => helper.LoadRawFileToBytes(key));

    public static void LoadRawFileToBytesAsync(string? key, LoadSuccessCallback<byte[]>? successCallback, LoadFailureCallback? failureCallback = null, object? userData = null) =>
        WithCallbacks(
            "异步加载 byte[] 资源报错 : ",
            InvalidBytesCallback,
            new Completion<byte[]>(key, successCallback, failureCallback, userData, BytesNotLoaded),
            (helper, completion) => helper.LoadRawFileToBytesAsync(key, completion.Complete));

    /// <summary>Gives one loaded asset back to the helper; a null or destroyed object is ignored.</summary>
    public static void Unload(EngineObject? obj)
    {
        try
        {
            if (EngineObject.IsAlive(obj) && assetHelper is { } helper)
            {
                helper.Unload(obj);
            }
        }
        catch (Exception e)
        {
            throw new Exception("卸载资源失败 : ", e);
        }
    }

    public static void UnloadUnusedAssets()
    {
        try
        {
            assetHelper?.UnloadUnusedAssets();
        }
        catch (Exception e)
        {
            throw new Exception("卸载未使用的资源对象失败 : ", e);
        }
    }

    /// <summary>The synchronous pattern: key check, timing (also without a helper), and the wrap of every error.</summary>
    private static TResult? Timed<TResult>(string wrapMessage, string? key, bool checkKey, Func<BaseAssetHelper, TResult?> forward)
        where TResult : class
    {
        try
        {
            if (checkKey && string.IsNullOrEmpty(key))
            {
                Log.Error(EmptyKey);
                return null;
            }

            var stopwatch = new Stopwatch();
            var helper = assetHelper;
            var result = helper is null ? null : forward(helper);
            stopwatch.Stop(DebugElapsedTime, key);
            return result;
        }
        catch (Exception e)
        {
            throw new Exception(wrapMessage, e);
        }
    }

    /// <summary>
    /// The callback pattern: nothing without a helper, an exception log without a success callback,
    /// the failure callback for an empty key, else the helper's call with the completion. Errors
    /// raised during this call are wrapped; the helper's later ones do not come back here.
    /// </summary>
    private static void WithCallbacks<T>(string wrapMessage, string callbackMessage, Completion<T> completion, Action<BaseAssetHelper, Completion<T>> forward)
        where T : class
    {
        try
        {
            var helper = assetHelper;
            if (helper is null)
            {
                return;
            }

            if (completion.SuccessCallback is null)
            {
                Log.Exception(new ArgumentException(callbackMessage, "successCallback"));
                return;
            }

            if (string.IsNullOrEmpty(completion.Key))
            {
                completion.FailureCallback?.Invoke(completion.Key, EmptyKey, completion.UserData);
                return;
            }

            completion.Start();
            forward(helper, completion);
        }
        catch (Exception e)
        {
            throw new Exception(wrapMessage, e);
        }
    }

    /// <summary>What a callback load needs when the helper delivers its result, whenever that is.</summary>
    private sealed class Completion<T>(string? key, LoadSuccessCallback<T>? successCallback, LoadFailureCallback? failureCallback, object? userData, string failureSuffix)
        where T : class
    {
        private Stopwatch? _stopwatch;

        public string? Key => key;

        public LoadSuccessCallback<T>? SuccessCallback => successCallback;

        public LoadFailureCallback? FailureCallback => failureCallback;

        public object? UserData => userData;

        public void Start() => _stopwatch = new Stopwatch();

        public void Complete(T? result)
        {
            _stopwatch!.Stop(DebugElapsedTime, key);
            if (result is null || result is EngineObject { IsDestroyed: true })
            {
                failureCallback?.Invoke(key, key + failureSuffix, userData);
                return;
            }

            successCallback!(key!, result, _stopwatch.ElapseMilliseconds, userData);
        }
    }
}
