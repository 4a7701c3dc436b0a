/*
 * Gives the asset helpers virtual operations rather than abstract ones, so a derived helper
 * compiles while overriding only some of them. AssetsController forwards loads and unloads to the
 * installed helper from inside try blocks, so an operation left out surfaces there as a wrapped
 * exception. Loading, cloning and raw reading each come as a direct result, a callback and a task.
 * None of these forms calls another here, so a helper has to override each form it offers.
 */
using Stormdrop.Engine;

namespace TamselFramework.Runtime;

/// <summary>
/// Base of the asset helpers. Every operation raises <see cref="NotImplementedException"/> until a
/// helper overrides it, so a helper offers exactly what it overrides.
/// </summary>
public abstract class BaseAssetHelper : IAssetHelper
{
    protected BaseAssetHelper()
    {
    }

    public virtual void Initialize(object? userData, Action? callback) => throw new NotImplementedException();

    public virtual T? Load<T>(string? key)
        where T : EngineObject => throw new NotImplementedException();

    public virtual void LoadAsync<T>(string? key, Action<T>? callback)
        where T : EngineObject => throw new NotImplementedException();

    /// <summary>
    /// Not async, so the base raises from the call itself and not through a returned task. An async
    /// override puts its errors in the task instead; AssetsController calls and awaits inside one
    /// try, which catches both.
    /// </summary>
    public virtual Task<T?> LoadAsync<T>(string? key)
        where T : EngineObject => throw new NotImplementedException();

    public virtual T? Instantiate<T>(string? key, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : EngineObject => throw new NotImplementedException();

    public virtual void InstantiateAsync<T>(string? key, Action<T>? callback, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : EngineObject => throw new NotImplementedException();

    public virtual Task<T?> InstantiateAsync<T>(string? key, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : EngineObject => throw new NotImplementedException();

    public virtual string? LoadRawFileToText(string? key) => throw new NotImplementedException();

    public virtual void LoadRawFileToTextAsync(string? key, Action<string>? callback) => throw new NotImplementedException();

    public virtual Task<string?> LoadRawFileToTextAsync(string? key) => throw new NotImplementedException();

    public virtual byte[]? LoadRawFileToBytes(string? key) => throw new NotImplementedException();

    public virtual void LoadRawFileToBytesAsync(string? key, Action<byte[]>? callback) => throw new NotImplementedException();

    public virtual Task<byte[]?> LoadRawFileToBytesAsync(string? key) => throw new NotImplementedException();

    public virtual void Unload(EngineObject? obj) => throw new NotImplementedException();

    public virtual void Destroy(EngineObject? clone) => throw new NotImplementedException();

    public virtual void UnloadUnusedAssets() => throw new NotImplementedException();
}
