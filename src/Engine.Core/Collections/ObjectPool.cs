using Engine.Core.Logging;

namespace Engine.Core.Collections;

/// <summary>
/// A pool of reusable objects: <see cref="Get"/> hands out a kept one (or makes one) and runs the get action,
/// <see cref="Release"/> runs the release action and keeps it for the next <see cref="Get"/>, up to
/// <see cref="MaxSize"/> kept; beyond that a released object is destroyed. With the collection check, giving back an
/// object that is already kept is reported and ignored rather than keeping it twice. Not thread-safe.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> _kept;
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet, _onRelease, _onDestroy;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (maxSize < 1) throw new ArgumentOutOfRangeException(nameof(maxSize), maxSize, "a pool keeps at least one object");
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        CollectionCheck = collectionCheck;
        MaxSize = maxSize;
        _kept = new Stack<T>(Math.Clamp(defaultCapacity, 0, maxSize));
    }

    public bool CollectionCheck { get; }
    public int MaxSize { get; }

    /// <summary>Objects made by the pool and not destroyed, handed out or kept.</summary>
    public int CountAll { get; private set; }

    public int CountInactive => _kept.Count;
    public int CountActive => CountAll - CountInactive;

    public T Get()
    {
        if (!_kept.TryPop(out var item))
        {
            item = _create();
            CountAll++;
        }
        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (CollectionCheck && _kept.Contains(item))
        {
            Log.Error($"object pool of {typeof(T).Name}: an object given back twice; the second is ignored");
            return;
        }
        _onRelease?.Invoke(item);
        if (_kept.Count < MaxSize)
        {
            _kept.Push(item);
            return;
        }
        CountAll--;
        _onDestroy?.Invoke(item);
    }

    /// <summary>Destroys every kept object; those handed out stay with their holders.</summary>
    public void Clear()
    {
        while (_kept.TryPop(out var item))
        {
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }
}
