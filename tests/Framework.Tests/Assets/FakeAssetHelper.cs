/*
 * Stands in for a real asset helper, so that tests can script its answers and inspect the calls it
 * received. The load and instantiate methods note their key, raise the set error if there is one,
 * and hand back the configured value, either directly or through Complete. Complete runs a
 * callback at once or queues it until CompletePending.
 */
using Stormdrop.Engine;
using TamselFramework.Runtime;

namespace TamselFramework.Tests.Assets;

/// <summary>
/// A helper whose answers the test sets: what the loads give, an error every operation raises (the
/// awaitable load fails its task instead), and whether callback loads complete at once or when the
/// test runs <see cref="CompletePending"/>.
/// </summary>
internal sealed class FakeAssetHelper : BaseAssetHelper
{
    private readonly List<Action> _pending = [];

    public List<string?> Keys { get; } = [];

    public EngineObject? Asset { get; set; }

    public string? Text { get; set; }

    public byte[]? Bytes { get; set; }

    public Exception? Raise { get; set; }

    public bool Deferred { get; set; }

    /// <summary>
    /// Null until Initialize is called. It is filled in before the error check, so a failing
    /// initialization is still recorded, though its callback does not run.
    /// </summary>
    public (object? UserData, Action? Callback)? Initialized { get; private set; }

    public (Transform? Parent, bool InWorldSpace)? Placement { get; private set; }

    public int UnloadUnusedCount { get; private set; }

    public List<EngineObject?> Unloaded { get; } = [];

    public override void Initialize(object? userData, Action? callback)
    {
        Initialized = (userData, callback);
        ThrowIfRaising();
        callback?.Invoke();
    }

    public override T? Load<T>(string? key)
        where T : class
    {
        Record(key);
        // An Asset of another type gives null here, just like no Asset at all.
        return Asset as T;
    }

    public override void LoadAsync<T>(string? key, Action<T>? callback)
        where T : class
    {
        Record(key);
        // The "!" only quiets the compiler: a null or mismatched Asset reaches the callback as
        // null.
        Complete(callback!, (Asset as T)!);
    }

    public override Task<T?> LoadAsync<T>(string? key)
        where T : class
    {
        // Does not go through Record, which would throw straight at the caller; here the error has
        // to travel in the returned task.
        Keys.Add(key);
        return Raise is { } error ? Task.FromException<T?>(error) : Task.FromResult(Asset as T);
    }

    public override T? Instantiate<T>(string? key, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : class
    {
        Record(key);
        // Reached only when Record did not throw, so a raised error leaves the earlier Placement
        // in place.
        Placement = (parent, instantiateInWorldSpace);
        return Asset as T;
    }

    public override void InstantiateAsync<T>(string? key, Action<T>? callback, Transform? parent = null, bool instantiateInWorldSpace = false)
        where T : class
    {
        Record(key);
        Placement = (parent, instantiateInWorldSpace);
        Complete(callback!, (Asset as T)!);
    }

    public override string? LoadRawFileToText(string? key)
    {
        Record(key);
        return Text;
    }

    public override void LoadRawFileToTextAsync(string? key, Action<string>? callback)
    {
        Record(key);
        Complete(callback!, Text!);
    }

    public override byte[]? LoadRawFileToBytes(string? key)
    {
        Record(key);
        return Bytes;
    }

    public override void LoadRawFileToBytesAsync(string? key, Action<byte[]>? callback)
    {
        Record(key);
        Complete(callback!, Bytes!);
    }

    public override void Unload(EngineObject? obj)
    {
        // Throws before recording, the reverse of Record, so Unloaded and UnloadUnusedCount hold
        // only calls that succeeded.
        ThrowIfRaising();
        Unloaded.Add(obj);
    }

    public override void UnloadUnusedAssets()
    {
        ThrowIfRaising();
        UnloadUnusedCount++;
    }

    /// <summary>Delivers the results of the deferred callback loads, as a helper does on a later frame.</summary>
    public void CompletePending()
    {
        // Copied and cleared before anything runs, so a callback that starts another deferred load
        // queues it for the next call and does not change the list being walked.
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var complete in pending)
        {
            complete();
        }
    }

    private void Record(string? key)
    {
        // Added before the error check, so Keys also shows the calls that failed.
        Keys.Add(key);
        ThrowIfRaising();
    }

    private void ThrowIfRaising()
    {
        if (Raise is { } error)
        {
            throw error;
        }
    }

    private void Complete<T>(Action<T> callback, T result)
    {
        if (Deferred)
        {
            // The result is captured now, so changing Asset, Text or Bytes later does not alter a
            // queued delivery.
            _pending.Add(() => callback(result));
        }
        else
        {
            callback(result);
        }
    }
}
