using System.Runtime.CompilerServices;

namespace TamselFramework.Runtime;

/// <summary>
/// Base of every framework singleton: one plain object per class <typeparamref name="T"/>, created on
/// first use and registered in <see cref="SingletonManager"/>.
/// </summary>
public abstract class Singleton<T> : ISingleton, IDisposable
    where T : Singleton<T>, new()
{
    private static T? _instance;

    protected Singleton()
    {
    }

    /// <summary>The instance, created and registered on first use; after that a read of one cached field.</summary>
    public static T Instance
    {
        // Inlined into the caller, the read of the per-class field needs no generic lookup.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _instance ?? FirstUse();
    }

    /// <summary>Whether the instance is cached; never creates it.</summary>
    public static bool Exists => _instance is not null;

    public virtual bool useDriver => false;

    public virtual bool canResetSingleton => true;

    public static T GetInstance() => Instance;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T FirstUse() => _instance = SingletonManager.GetSingleton<T>();

    public void SingletonInit() => OnSingletonInit();

    public void SingletonReset() => OnSingletonReset();

    public void SingletonRelease() => OnSingletonRelease();

    public virtual void SingletonUpdate()
    {
    }

    public virtual void SingletonLateUpdate()
    {
    }

    public virtual void SingletonFixedUpdate()
    {
    }

    /// <summary>Forgets the cached instance; the registry is left to <see cref="SingletonManager"/>.</summary>
    public void Dispose()
    {
        _instance = null;
        GC.SuppressFinalize(this);
    }

    protected virtual void OnSingletonInit()
    {
    }

    protected virtual void OnSingletonReset()
    {
    }

    protected virtual void OnSingletonRelease()
    {
    }
}
