/*
 * Finds an entity's buffer header in a chunk column by stepping a per-type stride from the
 * column's start, and wraps it as a view.
 */
using Engine.Entities.Jobs;

namespace Engine.Entities;

// Lets a per-entity job take an entity's buffer as a parameter.
public readonly unsafe partial struct DynamicBuffer<T> : IEntityParam<DynamicBuffer<T>>
{
    private static readonly int Stride = TypeManager.GetInfo(TypeIndex<T>.Value).SizeInChunk;

    static int IEntityParam<DynamicBuffer<T>>.ComponentTypeIndex
    {
        get
        {
            // T is constrained only to unmanaged, so a non-buffer type compiles and is caught here
            // at run time.
            if (!TypeIndex<T>.IsBuffer) SafetyChecks.ThrowValueAsBuffer(typeof(T));
            return TypeIndex<T>.Value;
        }
    }

    static DynamicBuffer<T> IEntityParam<DynamicBuffer<T>>.At(byte* column, int indexInChunk, in ChunkStamp stamp) =>
        new((BufferHeader*)(column + (long)Stride * indexInChunk), stamp);
}
