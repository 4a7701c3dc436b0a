using Stormdrop.Engine;
using Stormdrop.Engine.Logging;

namespace TamselFramework.Runtime;

/// <summary>
/// Calls registered ticks every frame, after every frame and every physics step, in order, each
/// error-isolated; drops destroyed components and applies removals at the start of the next walk.
/// </summary>
public sealed class TickManager : Singleton<TickManager>
{
    private static readonly Comparison<ITick> ByTickOrder = static (a, b) => a.TickOrder.CompareTo(b.TickOrder);
    private static readonly Comparison<ILateTick> ByLateTickOrder = static (a, b) => a.LateTickOrder.CompareTo(b.LateTickOrder);
    private static readonly Comparison<IFixedTick> ByFixedTickOrder = static (a, b) => a.FixedTickOrder.CompareTo(b.FixedTickOrder);
    private static readonly Action<ITick, float> CallTick = static (tick, deltaTime) => tick.OnTick(deltaTime);
    private static readonly Action<ILateTick, float> CallLateTick = static (tick, deltaTime) => tick.OnLateTick(deltaTime);
    private static readonly Action<IFixedTick, float> CallFixedTick = static (tick, deltaTime) => tick.OnFixedTick(deltaTime);

    private readonly List<ITick> _tickStore = [];
    private readonly List<IFixedTick> _fixedTickStore = [];
    private readonly List<ILateTick> _lateUpdateStore = [];
    private readonly List<ITick> _wannaRemoveTicks = [];
    private readonly List<IFixedTick> _wannaRemoveFixedTicks = [];
    private readonly List<ILateTick> _wannaRemoveLateTicks = [];
    private float _deltaTime;

    // A positive-order tick registered from inside a walk of its own kind is sorted in at the start
    // of the next walk: sorting under the running walk would call some ticks twice and skip others.
    private object? _walkingStore;
    private bool _tickSortPending;
    private bool _lateTickSortPending;
    private bool _fixedTickSortPending;

    // Bumped by DestroyAll, so that a walk that a tick emptied under it stops.
    private int _version;

    public override bool useDriver => true;

    /// <summary>Registers <paramref name="obj"/> in the list of each tick interface it implements.</summary>
    public void Add(object obj)
    {
        if (obj is ITick tick)
        {
            AddTick(tick);
        }

        if (obj is IFixedTick fixedTick)
        {
            AddFixedTick(fixedTick);
        }

        if (obj is ILateTick lateTick)
        {
            AddLateTick(lateTick);
        }
    }

    /// <summary>Queues <paramref name="obj"/> for removal at the start of the next walk of each kind.</summary>
    public void Remove(object obj)
    {
        if (obj is ITick tick)
        {
            _wannaRemoveTicks.Add(tick);
        }

        if (obj is IFixedTick fixedTick)
        {
            _wannaRemoveFixedTicks.Add(fixedTick);
        }

        if (obj is ILateTick lateTick)
        {
            _wannaRemoveLateTicks.Add(lateTick);
        }
    }

    /// <summary>Whether <paramref name="obj"/> is registered, asked of the first tick list it belongs to.</summary>
    public bool Exist(object obj) => obj switch
    {
        ITick tick => _tickStore.Contains(tick),
        IFixedTick fixedTick => _fixedTickStore.Contains(fixedTick),
        ILateTick lateTick => _lateUpdateStore.Contains(lateTick),
        _ => false,
    };

    public override void SingletonUpdate()
    {
        Prepare(_tickStore, _wannaRemoveTicks, ref _tickSortPending, ByTickOrder);
        _deltaTime = Time.DeltaTime;
        Walk(_tickStore, _deltaTime, CallTick, "{0}运行 Tick 方法时发生错误");
    }

    public override void SingletonLateUpdate()
    {
        Prepare(_lateUpdateStore, _wannaRemoveLateTicks, ref _lateTickSortPending, ByLateTickOrder);
        Walk(_lateUpdateStore, _deltaTime, CallLateTick, "{0}运行 LateTick 方法时发生错误");
    }

    public override void SingletonFixedUpdate()
    {
        Prepare(_fixedTickStore, _wannaRemoveFixedTicks, ref _fixedTickSortPending, ByFixedTickOrder);
        Walk(_fixedTickStore, Time.FixedDeltaTime, CallFixedTick, "{0}运行 FixedTick 方法时发生错误");
    }

    protected override void OnSingletonReset() => DestroyAll();

    protected override void OnSingletonRelease() => DestroyAll();

    private static void Prepare<T>(List<T> store, List<T> removals, ref bool sortPending, Comparison<T> byOrder)
    {
        foreach (var tick in removals)
        {
            store.Remove(tick);
        }

        removals.Clear();
        if (sortPending)
        {
            sortPending = false;
            store.Sort(byOrder);
        }
    }

    private static string Describe(object tick) =>
        tick is Component component ? $"{component.Name} ({component.GetType().FullName})" : tick.ToString() ?? tick.GetType().FullName!;

    private void AddTick(ITick tick) => Register(_tickStore, tick, tick.TickOrder, ref _tickSortPending, ByTickOrder);

    private void AddFixedTick(IFixedTick fixedTick) => Register(_fixedTickStore, fixedTick, fixedTick.FixedTickOrder, ref _fixedTickSortPending, ByFixedTickOrder);

    private void AddLateTick(ILateTick lateTick) => Register(_lateUpdateStore, lateTick, lateTick.LateTickOrder, ref _lateTickSortPending, ByLateTickOrder);

    private void Register<T>(List<T> store, T tick, int order, ref bool sortPending, Comparison<T> byOrder)
    {
        if (store.Contains(tick))
        {
            return;
        }

        store.Add(tick);
        if (order <= 0)
        {
            return;
        }

        if (ReferenceEquals(_walkingStore, store))
        {
            sortPending = true;
        }
        else
        {
            store.Sort(byOrder);
        }
    }

    /// <summary>Calls the entries from last to first, so taking out the current one leaves the rest in place.</summary>
    private void Walk<T>(List<T> store, float deltaTime, Action<T, float> call, string errorFormat)
        where T : class, IBaseTick
    {
        var version = _version;
        _walkingStore = store;
        try
        {
            for (var i = store.Count - 1; i >= 0 && version == _version; i--)
            {
                var tick = store[i];
                if (tick is EngineObject engineObject && !EngineObject.IsAlive(engineObject))
                {
                    store.RemoveAt(i);
                    continue;
                }

                if (!tick.runInBackground && tick is not Component { IsActiveAndEnabled: true })
                {
                    continue;
                }

                try
                {
                    call(tick, deltaTime);
                }
                catch (Exception e)
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, errorFormat, Describe(tick)), e);
                }
            }
        }
        finally
        {
            _walkingStore = null;
        }
    }

    private void DestroyAll()
    {
        _tickStore.Clear();
        _fixedTickStore.Clear();
        _lateUpdateStore.Clear();
        _wannaRemoveTicks.Clear();
        _wannaRemoveFixedTicks.Clear();
        _wannaRemoveLateTicks.Clear();
        _tickSortPending = _lateTickSortPending = _fixedTickSortPending = false;
        _version++;
    }
}
