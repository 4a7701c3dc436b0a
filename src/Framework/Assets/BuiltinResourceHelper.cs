using Stormdrop.Engine;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Resources;

namespace TamselFramework.Runtime.AssetSystem;

/// <summary>
/// The asset helper over the built-in resource store, addressed by resource path. It keeps no
/// record of what it loaded and reports a missing asset or a bad key with an error log and a null
/// result, never by raising. Initialisation, raw files and Destroy are not offered.
/// </summary>
public class BuiltinResourceHelper : BaseAssetHelper
{
    public BuiltinResourceHelper()
    {
    }

    public override T? Load<T>(string? key)
        where T : class
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Exception(new ArgumentException("key"));
            return null;
        }

        // A path the store refuses is nothing at that path: the store's own report stays out of the log.
        var asset = ResourceStore.IsValidPath(key) ? ResourceStore.Load<T>(key) : null;
        if (EngineObject.IsAlive(asset))
        {
            return asset;
        }

        Log.Error("资源同步加载失败 : " + key);
        return null;
    }

    public override async Task<T?> LoadAsync<T>(string? key)
        where T : class
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Exception(new ArgumentException("key"));
            return null;
        }

        var asset = ResourceStore.IsValidPath(key) ? await ResourceStore.LoadAsync<T>(key).ConfigureAwait(true) : null;
        if (!EngineObject.IsAlive(asset))
        {
            Log.Error("异步加载资源失败 : " + key);
            return null;
        }

        return asset;
    }

    public override async void LoadAsync<T>(string? key, Action<T>? callback)
        where T : class
    {
        var asset = await LoadAsync<T>(key).ConfigureAwait(true);
        if (EngineObject.IsAlive(asset))
        {
            Deliver(callback, asset);
        }
    }

    public override T? Instantiate<T>(string? key, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : class
    {
        var template = Load<T>(key);
        if (!EngineObject.IsAlive(template))
        {
            Log.Error("实例化资源失败 : " + key);
            return null;
        }

        return Clone(template, parent, instantiateInWorldSpace) as T;
    }

    /// <summary>Loads the template as a scene object whatever <typeparamref name="T"/> is; a clone that is not a T is logged and left in the scene.</summary>
    public override async Task<T?> InstantiateAsync<T>(string? key, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : class
    {
        var template = await LoadAsync<GameObject>(key).ConfigureAwait(true);
        if (!EngineObject.IsAlive(template))
        {
            return null;
        }

        var clone = typeof(T) == typeof(GameObject) ? EngineObject.Instantiate(template, parent, instantiateInWorldSpace) : EngineObject.Instantiate(template);
        if (clone is not T typed)
        {
            Log.Error("异步实例化失败 : " + key);
            return null;
        }

        return typed;
    }

    public override async void InstantiateAsync<T>(string? key, Action<T>? callback, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : class
    {
        var clone = await InstantiateAsync<T>(key, parent, instantiateInWorldSpace).ConfigureAwait(true);
        if (EngineObject.IsAlive(clone))
        {
            Deliver(callback, clone);
        }
    }

    public override void Unload(EngineObject? obj)
    {
        if (obj is not null)
        {
            ResourceStore.Unload(obj);
        }
    }

    public override void UnloadUnusedAssets() => ResourceStore.UnloadUnusedAssets();

    /// <summary>A scene object goes under the parent; any other object is cloned plainly.</summary>
    private static EngineObject Clone<T>(T template, Transform? parent, bool instantiateInWorldSpace)
        where T : EngineObject =>
        typeof(T) == typeof(GameObject) ? EngineObject.Instantiate(template, parent, instantiateInWorldSpace) : EngineObject.Instantiate(template);

    // The callback is not checked up front: only a result to deliver needs it.
    private static void Deliver<T>(Action<T>? callback, T result)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(result);
    }
}
