namespace Engine.Entities.Collections;

/// <summary>
/// A hash map with one value per key, in native memory (keys such as <c>int</c>, <see cref="Entity"/> or the
/// fixed texts <c>FixedString64</c>/<c>FixedString128</c>). Single-threaded writes; concurrent reads are safe.
/// Copies of the struct share the map and its disposal; dispose one.
/// </summary>
public unsafe struct NativeHashMap<TKey, TValue> : IDisposable where TKey : unmanaged, IEquatable<TKey> where TValue : unmanaged
{
    private HashMapCore<TKey, TValue>* _core;
    private readonly SafetyHandle _safety;

    public NativeHashMap(int capacity, Allocator allocator)
    {
        _ = allocator;
        _core = HashMapCore<TKey, TValue>.Create(capacity);
        _safety = SafetyHandle.Create();
    }

    /// <summary>False before construction and once any copy was disposed.</summary>
    public readonly bool IsCreated => _core != null && _safety.IsValid;

    public readonly int Count => Core->Count;

    public readonly bool ContainsKey(in TKey key) => Core->Find(key) >= 0;

    public readonly bool TryGetValue(in TKey key, out TValue value)
    {
        int entry = Core->Find(key);
        value = entry >= 0 ? Core->Values[entry] : default;
        return entry >= 0;
    }

    /// <summary>Adds the pair; false (and no change) when the key is present.</summary>
    public readonly bool TryAdd(in TKey key, in TValue value)
    {
        if (Core->Find(key) >= 0) return false;
        Core->Add(key, value);
        return true;
    }

    /// <summary>Gets the value (throws when missing) or adds/replaces it.</summary>
    public readonly TValue this[in TKey key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"key {key} not in map");
        set
        {
            int entry = Core->Find(key);
            if (entry >= 0) Core->Values[entry] = value;
            else Core->Add(key, value);
        }
    }

    public readonly bool Remove(in TKey key) => Core->Remove(key) > 0;

    public readonly void Clear() => Core->Clear();

    /// <summary>Frees the map; disposing again, through this or another copy, does nothing.</summary>
    public void Dispose()
    {
        if (_core != null && _safety.TryRelease()) HashMapCore<TKey, TValue>.Destroy(_core);
        _core = null;
    }

    /// <summary>The table, checked for a dispose through any copy first (checked builds).</summary>
    private readonly HashMapCore<TKey, TValue>* Core
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            _safety.Check("native hash map");
            return _core;
        }
    }
}

/// <summary>
/// A hash map holding several values per key, in native memory. Values of one key are visited newest first.
/// Single-threaded writes; concurrent reads are safe. Copies share the map and its disposal; dispose one.
/// </summary>
public unsafe struct NativeParallelMultiHashMap<TKey, TValue> : IDisposable where TKey : unmanaged, IEquatable<TKey> where TValue : unmanaged
{
    private HashMapCore<TKey, TValue>* _core;
    private readonly SafetyHandle _safety;

    public NativeParallelMultiHashMap(int capacity, Allocator allocator)
    {
        _ = allocator;
        _core = HashMapCore<TKey, TValue>.Create(capacity);
        _safety = SafetyHandle.Create();
    }

    /// <summary>False before construction and once any copy was disposed.</summary>
    public readonly bool IsCreated => _core != null && _safety.IsValid;

    /// <summary>Number of (key, value) pairs.</summary>
    public readonly int Count => Core->Count;

    public readonly void Add(in TKey key, in TValue value) => Core->Add(key, value);

    public readonly bool ContainsKey(in TKey key) => Core->Find(key) >= 0;

    public readonly int CountValuesForKey(in TKey key)
    {
        int count = 0;
        for (int e = Core->Find(key); e >= 0; e = Core->FindNext(e, key)) count++;
        return count;
    }

    /// <summary>Starts a walk over the key's values; continue with <see cref="TryGetNextValue"/>.</summary>
    public readonly bool TryGetFirstValue(in TKey key, out TValue value, out Iterator iterator)
    {
        int entry = Core->Find(key);
        iterator = new Iterator(entry);
        value = entry >= 0 ? Core->Values[entry] : default;
        return entry >= 0;
    }

    public readonly bool TryGetNextValue(in TKey key, out TValue value, ref Iterator iterator)
    {
        int entry = iterator.Entry >= 0 ? Core->FindNext(iterator.Entry, key) : -1;
        iterator = new Iterator(entry);
        value = entry >= 0 ? Core->Values[entry] : default;
        return entry >= 0;
    }

    /// <summary>Removes every value of the key; returns how many.</summary>
    public readonly int Remove(in TKey key) => Core->Remove(key);

    public readonly void Clear() => Core->Clear();

    /// <summary>Frees the map; disposing again, through this or another copy, does nothing.</summary>
    public void Dispose()
    {
        if (_core != null && _safety.TryRelease()) HashMapCore<TKey, TValue>.Destroy(_core);
        _core = null;
    }

    /// <summary>The table, checked for a dispose through any copy first (checked builds).</summary>
    private readonly HashMapCore<TKey, TValue>* Core
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            _safety.Check("native hash map");
            return _core;
        }
    }

    public readonly struct Iterator(int entry)
    {
        internal int Entry { get; } = entry;
    }
}
