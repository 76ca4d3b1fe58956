using System.Runtime.InteropServices;
using Engine.Entities.Collections;

namespace Engine.Entities;

/// <summary>
/// Start of one entity's dynamic buffer inside a chunk. The inline elements follow the header directly; once a
/// buffer outgrows them its elements live in <see cref="External"/> (native memory owned by the buffer).
/// Moving the entity copies header and inline bytes, which stays valid because inline data is found by position.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct BufferHeader
{
    public const int Size = 16;

    public byte* External;
    public int Length;
    public int Capacity;

    public static void Initialize(BufferHeader* header, int inlineCapacity)
    {
        header->External = null;
        header->Length = 0;
        header->Capacity = inlineCapacity;
    }

    public static byte* Data(BufferHeader* header) => header->External != null ? header->External : (byte*)(header + 1);

    /// <summary>Frees overflow storage; the header is left as an empty inline buffer.</summary>
    public static void Release(BufferHeader* header, int inlineCapacity)
    {
        NativeAlloc.Free(header->External);
        Initialize(header, inlineCapacity);
    }

    /// <summary>
    /// Makes <paramref name="target"/> an independent copy of <paramref name="source"/> (used by instantiate), with
    /// room for exactly its elements.
    /// </summary>
    // PERF: a copy took the growth rule's minimum of 8 elements: units carry a few large skill and reaction elements
    // each, and 20,000 copies of them held ~70 MB of room never used. A copy that grows later grows as any buffer does.
    public static void CopyDeep(BufferHeader* source, BufferHeader* target, int inlineCapacity, int elementSize)
    {
        int length = source->Length;
        Initialize(target, inlineCapacity);
        EnsureCapacity(target, length, elementSize, exact: true);
        Buffer.MemoryCopy(Data(source), Data(target), (long)length * elementSize, (long)length * elementSize);
        target->Length = length;
    }

    /// <summary>
    /// Room for <paramref name="needed"/> elements: on growth twice the room, and at least 8 elements or 512 bytes,
    /// whichever is fewer; just that when <paramref name="exact"/>.
    /// </summary>
    // PERF: large elements (a unit's buff reactions are ~580 bytes) no longer jump to 8 at the first overflow.
    public static void EnsureCapacity(BufferHeader* header, int needed, int elementSize, bool exact = false)
    {
        if (needed <= header->Capacity) return;
        int least = Math.Min(8, Math.Max(1, 512 / elementSize));
        int capacity = exact ? needed : Math.Max(Math.Max(needed, header->Capacity * 2), least);
        byte* fresh = (byte*)NativeAlloc.Alloc((long)capacity * elementSize, clear: false);
        long bytes = (long)header->Length * elementSize;
        Buffer.MemoryCopy(Data(header), fresh, bytes, bytes);
        NativeAlloc.Free(header->External);
        header->External = fresh;
        header->Capacity = capacity;
    }
}
