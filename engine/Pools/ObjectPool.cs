namespace Engine.Pools;

/// <summary>
/// A pool of reusable objects: <see cref="Get"/> takes the most recently released one (or creates one), and
/// <see cref="Release"/> keeps it while fewer than the maximum size rest, else hands it to the destroy callback.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> _resting;
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDestroy;
    private readonly bool _collectionCheck;
    private readonly int _maxSize;

    /// <param name="collectionCheck">Refuse to release an object that already rests here (checked in debug builds only).</param>
    /// <exception cref="ArgumentException"><paramref name="maxSize"/> is 0 or less.</exception>
    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (maxSize <= 0) throw new ArgumentException("Max Size must be greater than 0", nameof(maxSize));
        _resting = new Stack<T>(Math.Max(0, defaultCapacity));
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _collectionCheck = collectionCheck;
        _maxSize = maxSize;
    }

    /// <summary>Objects created by the pool and not destroyed by it, resting or handed out.</summary>
    public int CountAll { get; private set; }

    public int CountInactive => _resting.Count;

    public int CountActive => CountAll - CountInactive;

    public T Get()
    {
        T item;
        if (_resting.Count == 0)
        {
            item = _create();
            CountAll++;
        }
        else
        {
            item = _resting.Pop();
        }
        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        CheckNotResting(item);
        _onRelease?.Invoke(item);
        if (_resting.Count < _maxSize)
        {
            _resting.Push(item);
        }
        else
        {
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }

    /// <summary>Destroys every resting object.</summary>
    public void Clear()
    {
        while (_resting.Count > 0)
        {
            CountAll--;
            _onDestroy?.Invoke(_resting.Pop());
        }
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private void CheckNotResting(T item)
    {
        if (_collectionCheck && _resting.Contains(item))
            throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
    }
}
