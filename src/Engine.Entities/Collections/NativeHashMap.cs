namespace Engine.Entities.Collections;

/// <summary>
/// A hash map with one value per key, in native memory (keys such as <c>int</c>, <see cref="Entity"/> or the
/// fixed texts <c>FixedString64</c>/<c>FixedString128</c>). Single-threaded writes; concurrent reads are safe.
/// Copies of the struct share the map; dispose one.
/// </summary>
public unsafe struct NativeHashMap<TKey, TValue> : IDisposable where TKey : unmanaged, IEquatable<TKey> where TValue : unmanaged
{
    private HashMapCore<TKey, TValue>* _core;

    public NativeHashMap(int capacity, Allocator allocator)
    {
        _ = allocator;
        _core = HashMapCore<TKey, TValue>.Create(capacity);
    }

    public readonly bool IsCreated => _core != null;

    public readonly int Count => _core->Count;

    public readonly bool ContainsKey(in TKey key) => _core->Find(key) >= 0;

    public readonly bool TryGetValue(in TKey key, out TValue value)
    {
        int entry = _core->Find(key);
        value = entry >= 0 ? _core->Values[entry] : default;
        return entry >= 0;
    }

    /// <summary>Adds the pair; false (and no change) when the key is present.</summary>
    public readonly bool TryAdd(in TKey key, in TValue value)
    {
        if (_core->Find(key) >= 0) return false;
        _core->Add(key, value);
        return true;
    }

    /// <summary>Gets the value (throws when missing) or adds/replaces it.</summary>
    public readonly TValue this[in TKey key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"key {key} not in map");
        set
        {
            int entry = _core->Find(key);
            if (entry >= 0) _core->Values[entry] = value;
            else _core->Add(key, value);
        }
    }

    public readonly bool Remove(in TKey key) => _core->Remove(key) > 0;

    public readonly void Clear() => _core->Clear();

    public void Dispose()
    {
        HashMapCore<TKey, TValue>.Destroy(_core);
        _core = null;
    }
}

/// <summary>
/// A hash map holding several values per key, in native memory. Values of one key are visited newest first.
/// Single-threaded writes; concurrent reads are safe. Copies share the map; dispose one.
/// </summary>
public unsafe struct NativeParallelMultiHashMap<TKey, TValue> : IDisposable where TKey : unmanaged, IEquatable<TKey> where TValue : unmanaged
{
    private HashMapCore<TKey, TValue>* _core;

    public NativeParallelMultiHashMap(int capacity, Allocator allocator)
    {
        _ = allocator;
        _core = HashMapCore<TKey, TValue>.Create(capacity);
    }

    public readonly bool IsCreated => _core != null;

    /// <summary>Number of (key, value) pairs.</summary>
    public readonly int Count => _core->Count;

    public readonly void Add(in TKey key, in TValue value) => _core->Add(key, value);

    public readonly bool ContainsKey(in TKey key) => _core->Find(key) >= 0;

    public readonly int CountValuesForKey(in TKey key)
    {
        int count = 0;
        for (int e = _core->Find(key); e >= 0; e = _core->FindNext(e, key)) count++;
        return count;
    }

    /// <summary>Starts a walk over the key's values; continue with <see cref="TryGetNextValue"/>.</summary>
    public readonly bool TryGetFirstValue(in TKey key, out TValue value, out Iterator iterator)
    {
        int entry = _core->Find(key);
        iterator = new Iterator(entry);
        value = entry >= 0 ? _core->Values[entry] : default;
        return entry >= 0;
    }

    public readonly bool TryGetNextValue(in TKey key, out TValue value, ref Iterator iterator)
    {
        int entry = iterator.Entry >= 0 ? _core->FindNext(iterator.Entry, key) : -1;
        iterator = new Iterator(entry);
        value = entry >= 0 ? _core->Values[entry] : default;
        return entry >= 0;
    }

    /// <summary>Removes every value of the key; returns how many.</summary>
    public readonly int Remove(in TKey key) => _core->Remove(key);

    public readonly void Clear() => _core->Clear();

    public void Dispose()
    {
        HashMapCore<TKey, TValue>.Destroy(_core);
        _core = null;
    }

    public readonly struct Iterator(int entry)
    {
        internal int Entry { get; } = entry;
    }
}
