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
/// Native allocation with leak accounting: <see cref="LiveAllocations"/> counts blocks not yet freed. In checked
/// builds every block also remembers its owner, the world whose systems (or their jobs) made it, so a world can
/// tell on dispose whether it left anything behind (see <see cref="World.Dispose"/>); freeing a block twice throws.
/// </summary>
public static unsafe partial class NativeAlloc
{
    private static long _live;

    /// <summary>Blocks allocated through containers and not yet freed (all threads).</summary>
    public static long LiveAllocations => Interlocked.Read(ref _live);

    /// <summary>A block of at least one byte, charged to the current thread's owner (checked builds).</summary>
    public static void* Alloc(long bytes, bool clear) => Alloc(bytes, clear, CurrentOwner);

    public static void Free(void* block)
    {
        if (block == null) return;
#if ENGINE_CHECKS
        // Checks the block's header first: a block freed twice throws before any count moves.
        var raw = Unwrap(block, HeaderBytes);
        Interlocked.Decrement(ref _live);
        NativeMemory.Free(raw);
#else
        long live = Interlocked.Decrement(ref _live);
        Debug.Assert(live >= 0, "native block freed twice");
        NativeMemory.Free(block);
#endif
    }

    /// <summary>Resizes a block from <see cref="Alloc(long, bool)"/>, keeping its owner and contents.</summary>
    public static void* Realloc(void* block, long bytes)
    {
        if (block == null) return Alloc(bytes, clear: false);
        nuint size = (nuint)Math.Max(1, bytes);
#if ENGINE_CHECKS
        var header = (Header*)((byte*)block - HeaderBytes);
        if (header->Magic != Magic) ThrowForeign();
        return (byte*)NativeMemory.Realloc(header, size + HeaderBytes) + HeaderBytes;
#else
        return NativeMemory.Realloc(block, size);
#endif
    }

    internal static void* Alloc(long bytes, bool clear, nint owner)
    {
        Interlocked.Increment(ref _live);
        nuint size = (nuint)Math.Max(1, bytes);
#if ENGINE_CHECKS
        var raw = (byte*)(clear ? NativeMemory.AllocZeroed(size + HeaderBytes) : NativeMemory.Alloc(size + HeaderBytes));
        return Wrap(raw, HeaderBytes, owner);
#else
        _ = owner;
        return clear ? NativeMemory.AllocZeroed(size) : NativeMemory.Alloc(size);
#endif
    }

    /// <summary>A block starting on an <paramref name="alignment"/> boundary (a power of two of at least 16 bytes).</summary>
    internal static void* AllocAligned(nuint bytes, nuint alignment, nint owner)
    {
        Interlocked.Increment(ref _live);
#if ENGINE_CHECKS
        // The header takes a whole alignment unit in front, so the block itself stays aligned.
        var raw = (byte*)NativeMemory.AlignedAlloc(bytes + alignment, alignment);
        return Wrap(raw, (int)alignment, owner);
#else
        _ = owner;
        return NativeMemory.AlignedAlloc(bytes, alignment);
#endif
    }

    internal static void FreeAligned(void* block, nuint alignment)
    {
        if (block == null) return;
#if ENGINE_CHECKS
        var raw = Unwrap(block, (int)alignment);
        Interlocked.Decrement(ref _live);
        NativeMemory.AlignedFree(raw);
#else
        Interlocked.Decrement(ref _live);
        _ = alignment;
        NativeMemory.AlignedFree(block);
#endif
    }
}
