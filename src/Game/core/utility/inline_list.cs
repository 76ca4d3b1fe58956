using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Game.core;

/// <summary>Inline room for a fixed number of <typeparamref name="T"/>: an inline array type that states its size.</summary>
public interface inline_slots<T>
{
    static abstract int capacity { get; }
}

/// <summary>
/// Up to <c>TSlots.capacity</c> elements stored inline, so the value that holds the list (a queued reaction, a
/// component) stays plain data. Adding to a full list stores nothing and says so.
/// </summary>
public struct inline_list<T, TSlots> where T : unmanaged where TSlots : unmanaged, inline_slots<T>
{
    private TSlots _items;
    private int _length;

    public static int capacity => TSlots.capacity;

    public readonly int Length => _length;

    public ref T this[int index]
    {
        [UnscopedRef]
        get
        {
            if ((uint)index >= (uint)_length) throw new IndexOutOfRangeException($"index {index} out of range for a list of {_length}");
            return ref Unsafe.Add(ref Unsafe.As<TSlots, T>(ref _items), index);
        }
    }

    /// <summary>False (and nothing stored) when the list is full.</summary>
    public bool Add(in T entry)
    {
        if (_length == TSlots.capacity) return false;
        Unsafe.Add(ref Unsafe.As<TSlots, T>(ref _items), _length++) = entry;
        return true;
    }

    public void Clear() => _length = 0;
}
