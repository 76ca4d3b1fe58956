namespace Engine.Physics;

/// <summary>
/// Process-wide slots for objects that unmanaged components refer to by handle. A handle is a slot index plus
/// the slot's version when it was filled, so a handle kept after <see cref="Release"/> stops resolving even
/// when the slot is reused. Registering is locked; <see cref="Get"/> takes no lock and may run on any thread.
/// </summary>
internal sealed class HandleTable<T> where T : class
{
    private struct Slot
    {
        public T? Value;
        public int Version;
    }

    private readonly Lock _gate = new();
    private readonly Stack<int> _free = new();
    private readonly Dictionary<T, int> _indexOf = new(ReferenceEqualityComparer.Instance);
    // PERF: readers index this array without a lock; growth publishes a new array.
    private volatile Slot[] _slots = new Slot[64];
    private int _count = 1;   // slot 0 is never used, so a zeroed handle resolves to nothing

    public int Count
    {
        get
        {
            lock (_gate) return _indexOf.Count;
        }
    }

    /// <summary>The handle of <paramref name="value"/>; the same instance always gets the same handle while registered.</summary>
    public (int Index, int Version) Register(T value)
    {
        lock (_gate)
        {
            var slots = _slots;
            if (_indexOf.TryGetValue(value, out var known)) return (known, slots[known].Version);
            var index = _free.Count > 0 ? _free.Pop() : _count++;
            if (index >= slots.Length)
            {
                var grown = new Slot[slots.Length * 2];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            slots[index].Value = value;
            slots[index].Version++;
            _slots = slots;
            _indexOf.Add(value, index);
            return (index, slots[index].Version);
        }
    }

    public T? Get(int index, int version)
    {
        var slots = _slots;
        if ((uint)index >= (uint)slots.Length) return null;
        ref readonly var slot = ref slots[index];
        return slot.Version == version ? slot.Value : null;
    }

    /// <summary>Empties the slot; false when the handle was already stale.</summary>
    public bool Release(int index, int version)
    {
        lock (_gate)
        {
            var slots = _slots;
            if (index <= 0 || index >= slots.Length || slots[index].Version != version || slots[index].Value is null) return false;
            _indexOf.Remove(slots[index].Value!);
            slots[index].Value = null;
            slots[index].Version++;
            _free.Push(index);
            return true;
        }
    }
}
