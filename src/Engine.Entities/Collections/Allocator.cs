using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Entities.Collections;

/// <summary>
/// Lifetime a native container is meant for. All kinds use native memory and must be disposed; the kind
/// documents intent (Temp: within one update, TempJob: until the jobs using it finish, Persistent: owned by an object).
/// </summary>
public enum Allocator : byte
{
    Temp,
    TempJob,
    Persistent,
}

/// <summary>
/// Native allocation with leak accounting: <see cref="LiveAllocations"/> counts blocks not yet freed, so
/// tests and debug builds can assert that containers were disposed.
/// </summary>
public static unsafe class NativeAlloc
{
    private static long _live;

    /// <summary>Blocks allocated through containers and not yet freed (all threads).</summary>
    public static long LiveAllocations => Interlocked.Read(ref _live);

    public static void* Alloc(long bytes, bool clear)
    {
        Interlocked.Increment(ref _live);
        nuint size = (nuint)Math.Max(1, bytes);
        return clear ? NativeMemory.AllocZeroed(size) : NativeMemory.Alloc(size);
    }

    public static void* Realloc(void* block, long bytes) => NativeMemory.Realloc(block, (nuint)Math.Max(1, bytes));

    public static void Free(void* block)
    {
        if (block == null) return;
        long live = Interlocked.Decrement(ref _live);
        Debug.Assert(live >= 0, "native block freed twice");
        NativeMemory.Free(block);
    }
}
