using System.Collections;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Routines;

namespace TamselFramework.Runtime;

/// <summary>
/// The registry of framework singletons and the owner of the "[Singleton Driver]" object, whose
/// component calls the driven singletons every frame, after every frame and every physics step.
/// Every run start resets the singletons (<see cref="ResetAllSingletons"/>), as the engine's
/// <see cref="RunResets"/> calls it.
/// </summary>
public static class SingletonManager
{
    // Entries are never removed one by one, so the map enumerates in creation order.
    private static readonly Dictionary<Type, ISingleton> Singletons = [];
    private static readonly List<ISingleton> NeedDriverSingletons = [];
    private static Driver? _driver;

    static SingletonManager()
    {
        var driverObject = new GameObject("[Singleton Driver]");
        _driver = driverObject.AddComponent<Driver>();
        GameObject.DontDestroyOnLoad(driverObject);
        // Before the first use there is nothing to reset, so registering here misses no run.
        RunResets.AtRunStart(ResetAllSingletons);
    }

    public static T GetSingleton<T>()
        where T : class, ISingleton, new() =>
        Singletons.TryGetValue(typeof(T), out var singleton) ? (T)singleton : CreateSingleton<T>();

    /// <summary>Calls <see cref="ISingleton.SingletonReset"/> on every resettable singleton, in creation order.</summary>
    public static void ResetAllSingletons()
    {
        // A reset hook may create a singleton; walking a copy keeps the walk valid.
        foreach (var singleton in Singletons.Values.ToArray())
        {
            if (singleton.canResetSingleton)
            {
                singleton.SingletonReset();
            }
        }
    }

    /// <summary>
    /// Releases and forgets every singleton, in creation order, and destroys the driver for good:
    /// singletons created afterwards get no frame calls.
    /// </summary>
    public static void ReleaseAllSingletons()
    {
        foreach (var singleton in Singletons.Values.ToArray())
        {
            singleton.SingletonRelease();
            (singleton as IDisposable)?.Dispose();
        }

        Singletons.Clear();
        NeedDriverSingletons.Clear();
        if (EngineObject.IsAlive(_driver))
        {
            EngineObject.Destroy(_driver.GameObject);
        }

        _driver = null;
    }

    /// <summary>Runs a routine on the driver, so it survives scene changes.</summary>
    /// <exception cref="InvalidOperationException">The driver was released.</exception>
    public static Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return LiveDriver()?.StartRoutine(routine)
            ?? throw new InvalidOperationException("启动协程失败,单例驱动器已被释放");
    }

    /// <summary>Stops a routine started on the driver; once the driver is released nothing runs, so nothing is done.</summary>
    public static void StopRoutine(Routine? routine) => LiveDriver()?.StopRoutine(routine);

    public static void StopAllRoutines() => LiveDriver()?.StopAllRoutines();

    /// <summary>The frame walk of the driver; singletons created during it are first called by the next walk.</summary>
    internal static void UpdateDriven()
    {
        var count = NeedDriverSingletons.Count;
        for (var i = 0; i < count && i < NeedDriverSingletons.Count; i++)
        {
            NeedDriverSingletons[i].SingletonUpdate();
        }
    }

    internal static void LateUpdateDriven()
    {
        var count = NeedDriverSingletons.Count;
        for (var i = 0; i < count && i < NeedDriverSingletons.Count; i++)
        {
            NeedDriverSingletons[i].SingletonLateUpdate();
        }
    }

    internal static void FixedUpdateDriven()
    {
        var count = NeedDriverSingletons.Count;
        for (var i = 0; i < count && i < NeedDriverSingletons.Count; i++)
        {
            NeedDriverSingletons[i].SingletonFixedUpdate();
        }
    }

    private static Driver? LiveDriver() => EngineObject.IsAlive(_driver) ? _driver : null;

    private static T CreateSingleton<T>()
        where T : class, ISingleton, new()
    {
        var singleton = new T();
        if (singleton.useDriver)
        {
            NeedDriverSingletons.Add(singleton);
        }

        Singletons[typeof(T)] = singleton;
        singleton.SingletonInit();
        return singleton;
    }

    /// <summary>Forwards the engine's frame callbacks to the driven singletons; it catches nothing, the engine logs what escapes.</summary>
    private sealed class Driver : Component
    {
        protected override void Update() => UpdateDriven();

        protected override void LateUpdate() => LateUpdateDriven();

        protected override void FixedUpdate() => FixedUpdateDriven();
    }
}
