using System.Runtime.CompilerServices;

namespace Engine.Entities;

// Reading and writing component values and buffers of single entities (no structural change).
public sealed unsafe partial class EntityManager
{
    /// <summary>True when the entity exists and has the component (value, tag, buffer or managed).</summary>
    public bool HasComponent<T>(Entity entity) => HasComponent(entity, TypeIndex<T>.Value);

    public bool HasBuffer<T>(Entity entity) where T : unmanaged, IBufferElementData => HasComponent(entity, TypeIndex<T>.Value);

    internal bool HasComponent(Entity entity, int typeIndex) => Exists(entity) && _records[entity.Index].Chunk!.Archetype.Has(typeIndex);

    /// <summary>The value of a component; a tag reads as its default. Throws when the entity or component is missing.</summary>
    public T GetComponent<T>(Entity entity) where T : unmanaged
    {
        int typeIndex = TypeIndex<T>.AsValue();
        byte* ptr = ComponentPtr(entity, typeIndex);
        if (ptr == null) return RequireTag<T>(entity, typeIndex);
        return *(T*)ptr;
    }

    /// <summary>A reference to a component value in its chunk, valid until the next structural change.</summary>
    public ref T GetComponentRef<T>(Entity entity) where T : unmanaged
    {
        byte* ptr = ComponentPtr(entity, TypeIndex<T>.AsValue());
        if (ptr == null) ThrowNoComponent(entity, TypeIndex<T>.Value);
        return ref *(T*)ptr;
    }

    public bool TryGetComponent<T>(Entity entity, out T value) where T : unmanaged
    {
        byte* ptr = Exists(entity) ? ComponentPtr(entity, TypeIndex<T>.AsValue()) : null;
        value = ptr != null ? *(T*)ptr : default;
        return ptr != null || HasComponent(entity, TypeIndex<T>.Value);
    }

    /// <summary>Sets a component the entity already has (use <see cref="AddComponent{T}(Entity, T)"/> to add or set).</summary>
    public void SetComponent<T>(Entity entity, T value) where T : unmanaged
    {
        byte* ptr = ComponentPtr(entity, TypeIndex<T>.AsValue());
        if (ptr == null)
        {
            RequireTag<T>(entity, TypeIndex<T>.Value);
            return;
        }
        *(T*)ptr = value;
    }

    /// <summary>The entity's buffer. Throws when missing.</summary>
    public DynamicBuffer<T> GetBuffer<T>(Entity entity) where T : unmanaged, IBufferElementData
    {
        var buffer = BufferOrDefault<T>(entity);
        if (!buffer.IsCreated) ThrowNoComponent(entity, TypeIndex<T>.Value);
        return buffer;
    }

    /// <summary>The entity's buffer, stamped with its chunk; a default (not created) one when the entity is dead or lacks it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal DynamicBuffer<T> BufferOrDefault<T>(Entity entity) where T : unmanaged, IBufferElementData
    {
        if (!TryLocate(entity, out var chunk, out int index)) return default;
        var archetype = chunk.Archetype;
        int column = archetype.ColumnOfType(TypeIndex<T>.Value);
        if (column < 0) return default;
        return new DynamicBuffer<T>((BufferHeader*)(chunk.Column(column) + (long)archetype.ColumnSize[column] * index), ChunkStamp.Of(chunk));
    }

    /// <summary>Adds an empty buffer, or empties the existing one (adding replaces), and returns it.</summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity entity) where T : unmanaged, IBufferElementData
    {
        AddComponentRaw(entity, TypeIndex<T>.Value, null);
        var buffer = GetBuffer<T>(entity);
        buffer.Clear();
        return buffer;
    }

    /// <summary>Where a live entity is stored; false when it does not exist. Valid until the next structural change.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryLocate(Entity entity, out Chunk chunk, out int indexInChunk)
    {
        uint index = (uint)entity.Index;
        if (index < (uint)_nextIndex)
        {
            ref var record = ref _records[index];
            if (record.Version == entity.Version && record.Chunk is { } found)
            {
                chunk = found;
                indexInChunk = record.IndexInChunk;
                return true;
            }
        }
        chunk = null!;
        indexInChunk = 0;
        return false;
    }

    /// <summary>Address of the entity's value of <paramref name="typeIndex"/>; null when the entity is dead, lacks it, or it is a tag.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal byte* ComponentPtr(Entity entity, int typeIndex)
    {
        if (!Exists(entity)) return null;
        ref var record = ref _records[entity.Index];
        var chunk = record.Chunk!;
        int column = chunk.Archetype.ColumnOfType(typeIndex);
        if (column < 0) return null;
        return chunk.Column(column) + (long)chunk.Archetype.ColumnSize[column] * record.IndexInChunk;
    }

    /// <summary>Copies raw bytes over the entity's value (data) or replaces its elements (buffer: count-prefixed payload).</summary>
    internal void WriteRaw(Entity entity, int typeIndex, void* value)
    {
        var info = TypeManager.GetInfo(typeIndex);
        byte* target = ComponentPtr(entity, typeIndex);
        if (target == null) return;
        Unsafe.CopyBlockUnaligned(target, value, (uint)info.SizeInChunk);
    }

    private T RequireTag<T>(Entity entity, int typeIndex) where T : unmanaged
    {
        if (!HasComponent(entity, typeIndex)) ThrowNoComponent(entity, typeIndex);
        return default;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void ThrowNoComponent(Entity entity, int typeIndex)
    {
        if (!Exists(entity)) ThrowMissing(entity);
        throw new ArgumentException($"{entity} has no component {TypeManager.GetInfo(typeIndex)}", nameof(entity));
    }
}
