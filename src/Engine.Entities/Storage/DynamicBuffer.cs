using Engine.Core.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// A view of one entity's buffer component. It stays valid until the next structural change of that entity's
/// chunk (add, remove, destroy, or anything that moves entities in its chunk); fetch it again after one. Checked
/// builds throw when a view is used after such a change. Growing beyond the inline capacity moves the elements to
/// separate storage, transparently.
/// </summary>
public readonly unsafe partial struct DynamicBuffer<T> where T : unmanaged
{
    private const string Name = "DynamicBuffer";

    private readonly BufferHeader* _header;
#if ENGINE_CHECKS
    private readonly ChunkStamp _stamp;
#endif

    /// <param name="stamp">The chunk the header sits in, as it is now; default for a header outside any chunk (a command's).</param>
    internal DynamicBuffer(BufferHeader* header, ChunkStamp stamp)
    {
        _header = header;
#if ENGINE_CHECKS
        _stamp = stamp;
#else
        _ = stamp;
#endif
    }

    /// <summary>The header, checked for a structural change of its chunk first (checked builds).</summary>
    internal BufferHeader* Header
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
#if ENGINE_CHECKS
            _stamp.Check(Name);
#endif
            return _header;
        }
    }

    public bool IsCreated => _header != null;

    public int Length
    {
        get => Header->Length;
        set => ResizeUninitialized(value);
    }

    public int Capacity => Header->Capacity;

    public bool IsEmpty => Header->Length == 0;

    public ref T this[int index]
    {
        get
        {
            var header = Header;
            if ((uint)index >= (uint)header->Length) ThrowIndex(index);
            return ref ((T*)BufferHeader.Data(header))[index];
        }
    }

    public Span<T> AsSpan()
    {
        var header = Header;
        return new(BufferHeader.Data(header), header->Length);
    }

    public void EnsureCapacity(int capacity) => BufferHeader.EnsureCapacity(Header, capacity, sizeof(T));

    /// <summary>Sets the length; new elements are zeroed (not left uninitialised, so stale bytes never leak).</summary>
    public void ResizeUninitialized(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        EnsureCapacity(length);
        int old = _header->Length;
        if (length > old) new Span<T>((T*)BufferHeader.Data(_header) + old, length - old).Clear();
        _header->Length = length;
    }

    public int Add(T element)
    {
        var header = Header;
        int length = header->Length;
        if (length == header->Capacity) BufferHeader.EnsureCapacity(header, length + 1, sizeof(T));
        ((T*)BufferHeader.Data(header))[length] = element;
        header->Length = length + 1;
        return length;
    }

    public void AddRange(ReadOnlySpan<T> elements)
    {
        int length = Header->Length;
        EnsureCapacity(length + elements.Length);
        elements.CopyTo(new Span<T>((T*)BufferHeader.Data(_header) + length, elements.Length));
        _header->Length = length + elements.Length;
    }

    public void Insert(int index, T element)
    {
        if ((uint)index > (uint)Header->Length) ThrowIndex(index);
        Add(default);
        var span = AsSpan();
        span[index..^1].CopyTo(span[(index + 1)..]);
        span[index] = element;
    }

    /// <summary>Removes and keeps the order of the rest.</summary>
    public void RemoveAt(int index) => RemoveRange(index, 1);

    public void RemoveRange(int index, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if ((uint)index > (uint)Header->Length || (uint)(index + count) > (uint)_header->Length) ThrowIndex(index);
        var span = AsSpan();
        span[(index + count)..].CopyTo(span[index..]);
        _header->Length -= count;
    }

    /// <summary>Removes by moving the last element into the hole (order not kept).</summary>
    public void RemoveAtSwapBack(int index)
    {
        int last = Header->Length - 1;
        if ((uint)index > (uint)last) ThrowIndex(index);
        T* data = (T*)BufferHeader.Data(_header);
        data[index] = data[last];
        _header->Length = last;
    }

    public void Clear() => Header->Length = 0;

    /// <summary>The same storage seen as another element type of the same size (for example an entity list).</summary>
    public DynamicBuffer<TOther> Reinterpret<TOther>() where TOther : unmanaged
    {
        Debug.Assert(sizeof(TOther) == sizeof(T), "reinterpret needs equal element sizes");
        if (sizeof(TOther) != sizeof(T)) throw new InvalidOperationException($"cannot reinterpret {typeof(T).Name} ({sizeof(T)} bytes) as {typeof(TOther).Name} ({sizeof(TOther)} bytes)");
#if ENGINE_CHECKS
        return new DynamicBuffer<TOther>(Header, _stamp);
#else
        return new DynamicBuffer<TOther>(_header, default);
#endif
    }

    /// <summary>Sorts in place with a struct comparer (no allocation, not stable).</summary>
    public void Sort<TComparer>(TComparer comparer) where TComparer : IComparer<T> => AsSpan().IntroSort(comparer);

    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowIndex(int index) => throw new IndexOutOfRangeException($"index {index} out of range for buffer of {typeof(T).Name} with length {_header->Length}");
}
