using Stormdrop.Engine;

namespace TamselFramework.Runtime;

/// <summary>
/// What an asset helper offers the asset facade: loads by key, clones, raw files and unloading.
/// Keys, user data, callbacks and the objects to unload or destroy may be null: each helper says
/// what null does (the facade passes <see cref="Load{T}"/> any key unchecked).
/// </summary>
public interface IAssetHelper
{
    void Initialize(object? userData, Action? callback);

    T? Load<T>(string? key)
        where T : EngineObject;

    void LoadAsync<T>(string? key, Action<T>? callback)
        where T : EngineObject;

    T? Instantiate<T>(string? key, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : EngineObject;

    void InstantiateAsync<T>(string? key, Action<T>? callback, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : EngineObject;

    string? LoadRawFileToText(string? key);

    void LoadRawFileToTextAsync(string? key, Action<string>? callback);

    byte[]? LoadRawFileToBytes(string? key);

    void LoadRawFileToBytesAsync(string? key, Action<byte[]>? callback);

    void Unload(EngineObject? obj);

    void Destroy(EngineObject? clone);

    void UnloadUnusedAssets();
}
