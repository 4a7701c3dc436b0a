/*
 * Wraps the static BundleSystem so that callers deal in engine objects while this class looks
 * after the handles behind them. Initialize comes first: it sets up the package, and loads should
 * wait for its callback. A load obtains a handle, Succeeded turns it into an asset or releases it,
 * and the handle is then recorded under the asset or given back. Clones are also recorded with
 * their source asset, which lets Destroy lead back to Unload. The callback overloads wrap the task
 * overloads through CallBackRoutine, and failed loads raise exceptions. Raw file handles are
 * released as soon as their content is read.
 */
using Stormdrop.Bundles;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;

namespace TamselFramework.Runtime;

/// <summary>
/// The asset helper over the bundle package: initialises one package in a play mode, loads assets,
/// raw files and clones from it, and keeps the handles it got so that <see cref="Unload"/> and
/// <see cref="Destroy"/> give the package's references back. In asynchronous loads a sprite of an
/// atlas can be asked for as "atlas location_sprite name".
/// </summary>
public partial class BundleAssetHelper : BaseAssetHelper
{
    /// <summary>Environment variable with the asset server's host[:port]; the loopback address without it.</summary>
    public const string AssetServerVariable = "STORMDROP_ASSET_SERVER";

    private const string DefaultAssetServer = "127.0.0.1";
    private const long MaxTimeSliceMilliseconds = 30;

    /// <summary>
    /// Holds at most one unreleased handle per loaded asset, matched by object identity and not by
    /// any equality the engine type defines.
    /// </summary>
    private readonly Dictionary<EngineObject, AssetHandle> _obj2Handles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineObject, InstantiateOperation> _clone2Handles = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Maps each clone to the asset it was made from, so that Destroy knows which asset to unload.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> _clone2Objs = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Null until Initialize has accepted its data; UnloadUnusedAssets does nothing until then.
    /// </summary>
    public string? currentPackageName { get; private set; }

    public PlayMode playMode { get; private set; } = PlayMode.Simulation;

    /// <summary>
    /// Returns as soon as the routine first has to wait, so the package may not be ready yet; only
    /// the callback signals that. Errors, including wrong user data, do not reach the caller
    /// because the routine is async void.
    /// </summary>
    public override void Initialize(object? userData, Action? callback) => InitializeRoutine(userData, callback);

    public override T? Load<T>(string? key)
        where T : class
    {
        var handle = BundleSystem.LoadAssetSync<T>(key ?? string.Empty);
        // Succeeded has already released the handle when it returns null, so throwing here leaves
        // nothing to clean up.
        var asset = Succeeded<T>(handle) ?? throw new Exception("同步加载资源失败 : " + key);
        KeepOrRelease(asset, handle);
        return asset;
    }

    public override void LoadAsync<T>(string? key, Action<T>? callback) => CallBackRoutine(() => LoadAsync<T>(key), callback);

    public override async Task<T?> LoadAsync<T>(string? key)
        where T : class
    {
        // Only a key with exactly one underscore counts as an atlas sprite: "ui_icon" gives atlas
        // "ui" and sprite "icon", while "icon" and "ui_icon_big" split into one and three parts
        // and load as ordinary assets under the full key.
        if (typeof(T) == typeof(Sprite) && key?.Split('_') is [var atlasLocation, var spriteName])
        {
            // C# has no direct conversion from Sprite to T, hence the step through EngineObject;
            // the type test above guarantees that the cast succeeds.
            return (T)(EngineObject)await LoadAtlasSpriteAsync(key, atlasLocation, spriteName);
        }

        var handle = BundleSystem.LoadAssetAsync<T>(key ?? string.Empty);
        await handle;
        var asset = Succeeded<T>(handle) ?? throw new Exception("异步加载资源失败 : " + key);
        KeepOrRelease(asset, handle);
        return asset;
    }

    public override T? Instantiate<T>(string? key, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : class
    {
        var handle = BundleSystem.LoadAssetSync<T>(key ?? string.Empty);
        var asset = Succeeded<T>(handle) ?? throw new Exception("同步加载资源失败 : " + key);
        // False means an earlier handle already holds this asset. KeepOrRelease would give the new
        // handle back at once, but a scene object is still to be cloned through it, so the release
        // waits until after the cloning.
        var kept = _obj2Handles.TryAdd(asset, handle);
        // Only a scene object uses the parent and the world-space flag; for other types both
        // arguments are ignored.
        var clone = typeof(T) == typeof(GameObject)
            ? handle.InstantiateSync(parent, instantiateInWorldSpace)
            : EngineObject.Instantiate<EngineObject>(asset);
        if (!kept)
        {
            handle.Release();
        }

        if (clone is not null)
        {
            _clone2Objs.TryAdd(clone, asset);
        }

        return clone as T;
    }

    public override void InstantiateAsync<T>(string? key, Action<T>? callback, Transform? parent = null, bool instantiateInWorldSpace = false) =>
        CallBackRoutine(() => InstantiateAsync<T>(key, parent, instantiateInWorldSpace), callback);

    public override async Task<T?> InstantiateAsync<T>(string? key, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : class
    {
        var handle = BundleSystem.LoadAssetAsync<T>(key ?? string.Empty);
        await handle;
        var asset = Succeeded<T>(handle) ?? throw new Exception("异步加载资源失败 : " + key);
        var kept = _obj2Handles.TryAdd(asset, handle);
        if (typeof(T) != typeof(GameObject))
        {
            // The copy below is made from the asset itself and not through this handle, so a
            // surplus handle can go first; the recorded one still holds the asset.
            if (!kept)
            {
                handle.Release();
            }

            var copy = EngineObject.Instantiate<EngineObject>(asset);
            _clone2Objs.TryAdd(copy, asset);
            return copy as T;
        }

        var operation = handle.InstantiateAsync(parent, instantiateInWorldSpace);
        await operation;
        // The operation was started from this handle, so a surplus handle is released only after
        // the operation has ended.
        if (!kept)
        {
            handle.Release();
        }

        if (operation.Status != OperationStatus.Succeeded || operation.Result is not { } clone)
        {
            Unload(asset);
            throw new Exception("异步实例化资源失败 : " + key);
        }

        _clone2Handles.TryAdd(clone, operation);
        _clone2Objs.TryAdd(clone, asset);
        return clone as T;
    }

    public override string? LoadRawFileToText(string? key) =>
        RawFile(BundleSystem.LoadRawFileSync(key ?? string.Empty), handle => handle.GetRawFileText(), "异步加载文本数据失败 : " + key);

    public override void LoadRawFileToTextAsync(string? key, Action<string>? callback) =>
        CallBackRoutine(() => LoadRawFileToTextAsync(key), callback);

    public override async Task<string?> LoadRawFileToTextAsync(string? key)
    {
        var handle = BundleSystem.LoadRawFileAsync(key ?? string.Empty);
        await handle;
        return RawFile(handle, loaded => loaded.GetRawFileText(), "异步加载文本数据失败 : " + key);
    }

    public override byte[]? LoadRawFileToBytes(string? key) =>
        RawFile(BundleSystem.LoadRawFileSync(key ?? string.Empty), handle => handle.GetRawFileData(), "同步加载文本数据失败 : " + key);

    public override void LoadRawFileToBytesAsync(string? key, Action<byte[]>? callback) =>
        CallBackRoutine(() => LoadRawFileToBytesAsync(key), callback);

    public override async Task<byte[]?> LoadRawFileToBytesAsync(string? key)
    {
        var handle = BundleSystem.LoadRawFileAsync(key ?? string.Empty);
        await handle;
        return RawFile(handle, loaded => loaded.GetRawFileData(), "同步加载文本数据失败 : " + key);
    }

    public override void Unload(EngineObject? obj)
    {
        if (obj == null)
        {
            return;
        }

        // An object without a recorded handle is ignored, so a repeated call for the same asset
        // releases nothing twice.
        if (_obj2Handles.Remove(obj, out var handle))
        {
            handle.Release();
        }
    }

    public override void Destroy(EngineObject? clone)
    {
        if (clone == null)
        {
            return;
        }

        _clone2Handles.Remove(clone);
        // Removing the record also yields the source asset. A clone this helper did not record is
        // still destroyed, but no asset is unloaded for it.
        _clone2Objs.Remove(clone, out var asset);
        EngineObject.Destroy(clone);
        if (asset is not null)
        {
            Unload(asset);
        }
    }

    public override void UnloadUnusedAssets()
    {
        if (currentPackageName is not null)
        {
            BundleSystem.GetPackage(currentPackageName)?.UnloadUnusedAssets();
        }
    }

    /// <summary>The asset server's address for the running platform.</summary>
    internal static string GetHostServerURL()
    {
        var host = Environment.GetEnvironmentVariable(AssetServerVariable);
        // A variable that is set but blank counts as missing.
        if (string.IsNullOrWhiteSpace(host))
        {
            host = DefaultAssetServer;
        }

        host = host.Trim();
        // host[:port] only: a scheme, path or user part would make every download address wrong.
        if (!Uri.TryCreate($"http://{host}", UriKind.Absolute, out var address)
            || address.PathAndQuery != "/" || address.UserInfo.Length > 0 || host.Contains('/', StringComparison.Ordinal))
        {
            // A trailing slash needs the separate test for '/': "host/" parses to the path "/",
            // just as "host" does, so the path comparison alone would accept it.
            throw new InvalidOperationException($"{AssetServerVariable} must be the asset server's host[:port], not \"{host}\".");
        }

        // Names the platform folder in the download address; whatever is not iOS, Android or a
        // browser uses "PC".
        var platform = OperatingSystem.IsIOS() ? "IPhone"
            : OperatingSystem.IsAndroid() ? "Android"
            : OperatingSystem.IsBrowser() ? "WebGL"
            : "PC";
        return $"http://{host}/CDN/{platform}/v1.0";
    }

    /// <summary>
    /// Main and fallback addresses are the same, so a fallback download goes to the same server and
    /// folder.
    /// </summary>
    internal static string GetFallbackHostServerURL() => GetHostServerURL();

    /// <summary>
    /// Gives the asset only if the operation succeeded and yields a T. On null the handle has
    /// already been released, so callers must not use or release it again.
    /// </summary>
    private static T? Succeeded<T>(AssetHandle handle)
        where T : EngineObject
    {
        if (handle.Status == OperationStatus.Succeeded && handle.GetAssetObject<T>() is { } asset)
        {
            return asset;
        }

        // A failed handle holds no asset, but the package counts it until it is given back.
        handle.Release();
        return null;
    }

    private static TResult? RawFile<TResult>(RawFileHandle handle, Func<RawFileHandle, TResult?> read, string failure)
        where TResult : class
    {
        // The content is read before the release, and the finally block gives the handle back on
        // success, on a failed load and when the read itself throws. The handle must have finished
        // loading before it comes here.
        try
        {
            return handle.Status == OperationStatus.Succeeded ? read(handle) : throw new Exception(failure);
        }
        finally
        {
            handle.Release();
        }
    }

    // Errors here end the routine and reach the engine's log; the callback then never runs.
    private static async void CallBackRoutine<T>(Func<Task<T?>> load, Action<T>? callback)
        where T : class
    {
        // Checked before the load starts, so a missing callback never leaves a loaded asset
        // behind.
        ArgumentNullException.ThrowIfNull(callback);
        var result = await load();
        // On a plain T, a null test compares references only. Typing the result as EngineObject
        // first lets any comparison that type defines decide; text and byte arrays take the plain
        // test.
        if (result is EngineObject asset ? asset != null : result is not null)
        {
            callback(result);
        }
    }

    private async Task<Sprite> LoadAtlasSpriteAsync(string? key, string atlasLocation, string spriteName)
    {
        var handle = BundleSystem.LoadAssetAsync<SpriteAtlas>(atlasLocation);
        await handle;
        if (handle.Status != OperationStatus.Succeeded || handle.AssetObject is not SpriteAtlas atlas)
        {
            handle.Release();
            throw new Exception("异步加载 SpriteAtlas 失败 : " + atlasLocation);
        }

        if (atlas.GetSprite(spriteName) is not { } sprite)
        {
            handle.Release();
            throw new Exception("异步加载 Sprite 失败 : " + key);
        }

        // The atlas handle is recorded under the sprite, so unloading the sprite is what releases
        // the atlas handle.
        KeepOrRelease(sprite, handle);
        return sprite;
    }

    /// <summary>
    /// Records the first handle of an asset; a later handle of the same asset is given back at once,
    /// so the recorded one alone keeps the asset and one <see cref="Unload"/> frees it.
    /// </summary>
    private void KeepOrRelease(EngineObject asset, AssetHandle handle)
    {
        if (!_obj2Handles.TryAdd(asset, handle))
        {
            handle.Release();
        }
    }

    private async void InitializeRoutine(object? userData, Action? callback)
    {
        if (userData is not Data data)
        {
            throw new ArgumentException($"初始化资源加载系统失败,参数类型必须为 {typeof(Data).FullName} ", nameof(userData));
        }

        currentPackageName = data.PackageName;
        playMode = data.PlayMode;
        BundleSystem.Initialize();
        BundleSystem.SetOperationSystemMaxTimeSlice(MaxTimeSliceMilliseconds);
        // An existing package is reused. Only a newly created one is made the default here, which
        // matters because the loads name no package when they call BundleSystem.
        var package = BundleSystem.TryGetPackage(currentPackageName);
        if (package is null)
        {
            package = BundleSystem.CreatePackage(currentPackageName);
            BundleSystem.SetDefaultPackage(package);
        }

        // Only the chosen mode's arm runs, so a missing SourceRoot matters in simulation alone.
        // Offline mode needs just the decryption; host mode adds the built-in file query and the
        // download addresses.
        InitializeParameters parameters = playMode switch
        {
            PlayMode.Simulation => new SimulationModeParameters(SimulatedBuild.Run(
                currentPackageName, data.SourceRoot ?? throw new InvalidOperationException($"Simulation mode builds the package \"{currentPackageName}\" from its sources: give their folder as {nameof(Data)}.{nameof(Data.SourceRoot)}."))),
            PlayMode.Offline => new OfflineModeParameters { DecryptionServices = new GameDecryptionServices() },
            PlayMode.Host => HostParameters(),
            _ => throw new NotSupportedException($"The bundle asset helper does not support play mode {playMode}."),
        };
        await package.InitializeAsync(parameters);
        // Checked only after the package has initialised, so a null callback raises an error but
        // does not prevent the initialisation.
        ArgumentNullException.ThrowIfNull(callback);
        callback();
    }

    private static HostModeParameters HostParameters()
    {
        // A malformed server variable raises here, before the package starts to initialise.
        var hostServer = GetHostServerURL();
        var fallbackHostServer = GetFallbackHostServerURL();
        return new HostModeParameters
        {
            DecryptionServices = new GameDecryptionServices(),
            BuiltinQueryServices = new BuiltinFileQueryService(),
            RemoteServices = new RemoteServices(hostServer, fallbackHostServer),
        };
    }
}
