namespace Engine.Entities;

/// <summary>
/// Holds the objects of managed (class) components. Chunks store a 1-based handle into this store, so chunk
/// memory stays unmanaged and moving an entity just copies the handle. Handle 0 means "no object".
/// </summary>
internal sealed class ManagedComponentStore
{
    private object?[] _objects = new object?[64];
    private readonly Stack<int> _free = new();
    private int _next;

    public int Add(object? value)
    {
        if (value is null) return 0;
        int slot;
        if (!_free.TryPop(out slot))
        {
            slot = _next++;
            if (slot == _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[slot] = value;
        return slot + 1;
    }

    public object? Get(int handle) => handle == 0 ? null : _objects[handle - 1];

    /// <summary>Replaces the object of <paramref name="handle"/> (0 allocates a slot); returns the handle to store.</summary>
    public int Set(int handle, object? value)
    {
        if (handle == 0) return Add(value);
        if (value is null)
        {
            Release(handle, dispose: false);
            return 0;
        }
        _objects[handle - 1] = value;
        return handle;
    }

    /// <summary>Frees a slot; disposes the object when it is <see cref="IDisposable"/> and <paramref name="dispose"/> is set.</summary>
    public void Release(int handle, bool dispose)
    {
        if (handle == 0) return;
        var value = _objects[handle - 1];
        _objects[handle - 1] = null;
        _free.Push(handle - 1);
        if (dispose && value is IDisposable disposable) disposable.Dispose();
    }

    /// <summary>Copy made when an entity is instantiated: <see cref="ICloneable.Clone"/> when offered, else a member-wise copy.</summary>
    public int Clone(int handle)
    {
        var value = Get(handle);
        if (value is null) return 0;
        object copy = value is ICloneable cloneable ? cloneable.Clone() : ShallowCopy(value);
        return Add(copy);
    }

    private static readonly Func<object, object> ShallowCopy =
        typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .CreateDelegate<Func<object, object>>();
}
