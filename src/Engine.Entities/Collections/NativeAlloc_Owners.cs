using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Entities.Collections;

// Owners of native blocks (checked builds): a world takes an owner when it is made, its systems' callbacks and the
// jobs they dispatch run under it, and every block allocated meanwhile is counted against it until freed. In
// Release owners are 0 and nothing is counted per owner.
public static unsafe partial class NativeAlloc
{
#if ENGINE_CHECKS
    private const long Magic = 0x5AFE_B10C_0000_0001;
    private const int HeaderBytes = 16;

    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public nint Owner;
        public long Magic;
    }

    [ThreadStatic] private static nint t_owner;
#endif

    /// <summary>The owner new blocks of this thread are charged to (0: none).</summary>
    internal static nint CurrentOwner
    {
#if ENGINE_CHECKS
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => t_owner;
        set => t_owner = value;
#else
        get => 0;
        set => _ = value;
#endif
    }

    /// <summary>A new owner with nothing charged to it (0 in Release).</summary>
    internal static nint CreateOwner()
    {
#if ENGINE_CHECKS
        return (nint)NativeMemory.AllocZeroed(sizeof(long));
#else
        return 0;
#endif
    }

    /// <summary>Blocks charged to <paramref name="owner"/> and not yet freed (always 0 in Release).</summary>
    internal static long LiveBlocksOf(nint owner) => owner == 0 ? 0 : Interlocked.Read(ref *(long*)owner);

    /// <summary>Forgets an owner whose blocks are all freed. One with blocks left stays: freeing them later still counts.</summary>
    internal static void ReleaseOwner(nint owner)
    {
        if (owner != 0 && LiveBlocksOf(owner) == 0) NativeMemory.Free((void*)owner);
    }

#if ENGINE_CHECKS
    private static void* Wrap(byte* raw, int headerBytes, nint owner)
    {
        var header = (Header*)(raw + headerBytes - HeaderBytes);
        header->Owner = owner;
        header->Magic = Magic;
        if (owner != 0) Interlocked.Increment(ref *(long*)owner);
        return raw + headerBytes;
    }

    private static void* Unwrap(void* block, int headerBytes)
    {
        var header = (Header*)((byte*)block - HeaderBytes);
        if (header->Magic != Magic) ThrowForeign();
        header->Magic = 0;
        if (header->Owner != 0) Interlocked.Decrement(ref *(long*)header->Owner);
        return (byte*)block - headerBytes;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowForeign() =>
        throw new InvalidOperationException("a native block was freed twice, or was not allocated through NativeAlloc");
#endif
}
