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

    /// <summary>Makes <paramref name="target"/> an independent copy of <paramref name="source"/> (used by instantiate).</summary>
    public static void CopyDeep(BufferHeader* source, BufferHeader* target, int inlineCapacity, int elementSize)
    {
        int length = source->Length;
        Initialize(target, inlineCapacity);
        EnsureCapacity(target, length, elementSize);
        Buffer.MemoryCopy(Data(source), Data(target), (long)length * elementSize, (long)length * elementSize);
        target->Length = length;
    }

    public static void EnsureCapacity(BufferHeader* header, int needed, int elementSize)
    {
        if (needed <= header->Capacity) return;
        int capacity = Math.Max(Math.Max(needed, header->Capacity * 2), 8);
        byte* fresh = (byte*)NativeAlloc.Alloc((long)capacity * elementSize, clear: false);
        long bytes = (long)header->Length * elementSize;
        Buffer.MemoryCopy(Data(header), fresh, bytes, bytes);
        NativeAlloc.Free(header->External);
        header->External = fresh;
        header->Capacity = capacity;
    }
}
