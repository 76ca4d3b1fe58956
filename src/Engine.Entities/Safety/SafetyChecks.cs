using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// Whether this build carries the engine's safety checks (Debug and Checked do, Release does not). With them, a
/// buffer or chunk view used after a structural change of its chunk throws, a container used after any copy of
/// it was disposed throws, public indices are checked, and a world's dispose fails when the world left native
/// memory behind. Release keeps only the checks that cost nothing: component kinds (a buffer element type is never
/// read as a value), honest <c>IsCreated</c> and safe double disposal across container copies.
/// </summary>
public static class SafetyChecks
{
#if ENGINE_CHECKS
    public static bool Enabled => true;
#else
    public static bool Enabled => false;
#endif

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowStaleView(string view) =>
        throw new InvalidOperationException($"{view} was used after a structural change of its chunk (create, destroy, add, remove or instantiate); fetch it again after the change");

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowDisposed(string container) =>
        throw new ObjectDisposedException(container, $"{container} was used after it, or a copy of it, was disposed");

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowBufferAsValue(Type type) =>
        throw new ArgumentException($"{type.FullName} is a buffer element type: read it through GetBuffer or a BufferLookup, not as a component value");

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowValueAsBuffer(Type type) =>
        throw new ArgumentException($"{type.FullName} is not a buffer element type: a DynamicBuffer of it would read its value as a buffer");
}
