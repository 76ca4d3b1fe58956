using System.Runtime.CompilerServices;

namespace Engine.Entities.Collections;

/// <summary>
/// Chained hash table in native memory shared by the unique and multi-value maps. Entries live in arrays
/// (keys, values, next); buckets hold the first entry index. New entries go to the head of their chain.
/// </summary>
internal unsafe struct HashMapCore<TKey, TValue> where TKey : unmanaged, IEquatable<TKey> where TValue : unmanaged
{
    public TKey* Keys;
    public TValue* Values;
    public int* Next;
    public int* Buckets;
    public int Capacity;
    public int BucketMask;
    public int Count;
    public int Used; // entries ever handed out (free list reuses removed ones)
    public int FreeList;

    public static HashMapCore<TKey, TValue>* Create(int capacity)
    {
        var core = (HashMapCore<TKey, TValue>*)NativeAlloc.Alloc(sizeof(HashMapCore<TKey, TValue>), clear: true);
        core->FreeList = -1;
        core->Grow(Math.Max(capacity, 8));
        return core;
    }

    public static void Destroy(HashMapCore<TKey, TValue>* core)
    {
        if (core == null) return;
        NativeAlloc.Free(core->Keys);
        NativeAlloc.Free(core->Values);
        NativeAlloc.Free(core->Next);
        NativeAlloc.Free(core->Buckets);
        NativeAlloc.Free(core);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int BucketOf(in TKey key) => key.GetHashCode() & BucketMask;

    public int Find(in TKey key)
    {
        for (int i = Buckets[BucketOf(key)]; i >= 0; i = Next[i])
            if (Keys[i].Equals(key)) return i;
        return -1;
    }

    public int FindNext(int entry, in TKey key)
    {
        for (int i = Next[entry]; i >= 0; i = Next[i])
            if (Keys[i].Equals(key)) return i;
        return -1;
    }

    public void Add(in TKey key, in TValue value)
    {
        int entry;
        if (FreeList >= 0)
        {
            entry = FreeList;
            FreeList = Next[entry];
        }
        else
        {
            if (Used == Capacity) Grow(Capacity * 2);
            entry = Used++;
        }
        Keys[entry] = key;
        Values[entry] = value;
        int bucket = BucketOf(key);
        Next[entry] = Buckets[bucket];
        Buckets[bucket] = entry;
        Count++;
    }

    /// <summary>Removes every entry with <paramref name="key"/>; returns how many.</summary>
    public int Remove(in TKey key)
    {
        int removed = 0;
        int bucket = BucketOf(key);
        int* link = &Buckets[bucket];
        while (*link >= 0)
        {
            int entry = *link;
            if (Keys[entry].Equals(key))
            {
                *link = Next[entry];
                Next[entry] = FreeList;
                FreeList = entry;
                Count--;
                removed++;
            }
            else link = &Next[entry];
        }
        return removed;
    }

    public void Clear()
    {
        new Span<int>(Buckets, BucketMask + 1).Fill(-1);
        Count = 0;
        Used = 0;
        FreeList = -1;
    }

    private void Grow(int capacity)
    {
        var keys = (TKey*)NativeAlloc.Alloc((long)capacity * sizeof(TKey), clear: false);
        var values = (TValue*)NativeAlloc.Alloc((long)capacity * sizeof(TValue), clear: false);
        var next = (int*)NativeAlloc.Alloc((long)capacity * sizeof(int), clear: false);
        if (Keys != null)
        {
            Buffer.MemoryCopy(Keys, keys, (long)capacity * sizeof(TKey), (long)Used * sizeof(TKey));
            Buffer.MemoryCopy(Values, values, (long)capacity * sizeof(TValue), (long)Used * sizeof(TValue));
            NativeAlloc.Free(Keys);
            NativeAlloc.Free(Values);
            NativeAlloc.Free(Next);
            NativeAlloc.Free(Buckets);
        }
        Keys = keys;
        Values = values;
        Next = next;
        Capacity = capacity;
        int buckets = 1;
        while (buckets < capacity * 2) buckets <<= 1;
        BucketMask = buckets - 1;
        Buckets = (int*)NativeAlloc.Alloc((long)buckets * sizeof(int), clear: false);
        new Span<int>(Buckets, buckets).Fill(-1);
        // Grow only runs when every entry is in use (removed entries are reused first), so all are live.
        // Ascending order keeps the newest entry at the head of each chain, as insertion does.
        for (int i = 0; i < Used; i++)
        {
            int bucket = Keys[i].GetHashCode() & BucketMask;
            next[i] = Buckets[bucket];
            Buckets[bucket] = i;
        }
    }
}
