namespace Stormdrop.Engine.Pooling;

/// <summary>
/// A stack of reusable objects. <see cref="Get"/> hands out a released object or a new one;
/// <see cref="Release"/> takes it back, or destroys it once <c>maxSize</c> objects are kept.
/// </summary>
public sealed class ObjectPool<T> : IDisposable
    where T : class
{
    private readonly Stack<T> _inactive;
    private readonly HashSet<T>? _inPool;
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDestroy;
    private readonly int _maxSize;

    public ObjectPool(
        Func<T> create,
        Action<T>? onGet = null,
        Action<T>? onRelease = null,
        Action<T>? onDestroy = null,
        bool collectionCheck = true,
        int defaultCapacity = 10,
        int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(create);
        ArgumentOutOfRangeException.ThrowIfNegative(defaultCapacity);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSize);
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _maxSize = maxSize;
        _inactive = new Stack<T>(defaultCapacity);
        _inPool = collectionCheck ? new HashSet<T>(defaultCapacity, ReferenceEqualityComparer.Instance) : null;
    }

    /// <summary>Objects created by the pool and not destroyed by it.</summary>
    public int CountAll { get; private set; }

    public int CountInactive => _inactive.Count;

    public int CountActive => CountAll - CountInactive;

    public T Get()
    {
        T item;
        if (_inactive.Count == 0)
        {
            item = _create();
            CountAll++;
        }
        else
        {
            item = _inactive.Pop();
            _inPool?.Remove(item);
        }

        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_inPool is not null && _inPool.Contains(item))
        {
            throw new InvalidOperationException(
                $"Cannot release {item} to the pool: it has already been released and not taken out again.");
        }

        _onRelease?.Invoke(item);
        if (_inactive.Count < _maxSize)
        {
            _inactive.Push(item);
            _inPool?.Add(item);
        }
        else
        {
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }

    /// <summary>Destroys every kept object; objects handed out stay with their holders.</summary>
    public void Clear()
    {
        while (_inactive.Count > 0)
        {
            var item = _inactive.Pop();
            _inPool?.Remove(item);
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }

    public void Dispose() => Clear();
}
