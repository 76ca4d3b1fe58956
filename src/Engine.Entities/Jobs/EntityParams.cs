using System.Runtime.CompilerServices;

namespace Engine.Entities.Jobs;

/// <summary>
/// A per-entity parameter of an <see cref="IJobEntity"/> job, made from the component's column in a chunk.
/// Implemented by <see cref="RefRO{T}"/>, <see cref="RefRW{T}"/> and <see cref="DynamicBuffer{T}"/>.
/// </summary>
public unsafe interface IEntityParam<TSelf> where TSelf : struct, IEntityParam<TSelf>
{
    static abstract int ComponentTypeIndex { get; }

    /// <summary>The parameter of the entity at <paramref name="indexInChunk"/>; <paramref name="stamp"/> is its chunk's, for views that check it.</summary>
    static abstract TSelf At(byte* column, int indexInChunk, in ChunkStamp stamp);
}

/// <summary>Read-only access to one entity's component inside a job.</summary>
public readonly unsafe struct RefRO<T> : IEntityParam<RefRO<T>> where T : unmanaged
{
    private readonly T* _value;

    public RefRO(T* value) => _value = value;

    public ref readonly T ValueRO
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref *_value;
    }

    static int IEntityParam<RefRO<T>>.ComponentTypeIndex => TypeIndex<T>.AsValue();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static RefRO<T> IEntityParam<RefRO<T>>.At(byte* column, int indexInChunk, in ChunkStamp stamp) => new((T*)column + indexInChunk);
}

/// <summary>Read-write access to one entity's component inside a job.</summary>
public readonly unsafe struct RefRW<T> : IEntityParam<RefRW<T>> where T : unmanaged
{
    private readonly T* _value;

    public RefRW(T* value) => _value = value;

    public ref T ValueRW
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref *_value;
    }

    public ref readonly T ValueRO
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref *_value;
    }

    static int IEntityParam<RefRW<T>>.ComponentTypeIndex => TypeIndex<T>.AsValue();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static RefRW<T> IEntityParam<RefRW<T>>.At(byte* column, int indexInChunk, in ChunkStamp stamp) => new((T*)column + indexInChunk);
}

/// <summary>Where the current entity is: its handle and its indices (the indices are worker-count independent sort keys).</summary>
public readonly struct EntityContext(Entity entity, int entityIndexInQuery, int chunkIndexInQuery, int indexInChunk)
{
    public Entity Entity { get; } = entity;
    public int EntityIndexInQuery { get; } = entityIndexInQuery;
    public int ChunkIndexInQuery { get; } = chunkIndexInQuery;
    public int IndexInChunk { get; } = indexInChunk;
}
