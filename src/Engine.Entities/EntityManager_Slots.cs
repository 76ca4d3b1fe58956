using System.Runtime.CompilerServices;

namespace Engine.Entities;

// Low-level slot handling shared by every structural change: initialising, copying, moving and removing one
// entity's row of component data inside chunks.
public sealed unsafe partial class EntityManager
{
    /// <summary>Gives a fresh slot default values: zeroed data, empty buffers, no managed objects.</summary>
    private static void InitializeSlot(Chunk chunk, int index)
    {
        var archetype = chunk.Archetype;
        for (int c = 0; c < archetype.ColumnCount; c++) InitializeColumn(chunk, c, index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void InitializeColumn(Chunk chunk, int column, int index)
    {
        var archetype = chunk.Archetype;
        int size = archetype.ColumnSize[column];
        byte* slot = chunk.Column(column) + (long)size * index;
        if (archetype.ColumnKind[column] == ComponentKind.Buffer)
            BufferHeader.Initialize((BufferHeader*)slot, TypeManager.GetInfo(archetype.ColumnType[column]).InlineCapacity);
        else
            Unsafe.InitBlockUnaligned(slot, 0, (uint)size);
    }

    /// <summary>Frees what a slot owns outside the chunk (buffer overflow, managed objects).</summary>
    private void ReleaseSlotResources(Chunk chunk, int index, bool disposeManaged)
    {
        var archetype = chunk.Archetype;
        foreach (int c in archetype.BufferColumns)
            BufferHeader.Release((BufferHeader*)(chunk.Column(c) + (long)archetype.ColumnSize[c] * index), 0);
        foreach (int c in archetype.ManagedColumns)
        {
            int* handle = (int*)chunk.Column(c) + index;
            Managed.Release(*handle, disposeManaged);
            *handle = 0;
        }
    }

    /// <summary>Removes the slot by moving the chunk's last entity into it. Does not free resources.</summary>
    private void RemoveSlot(Chunk chunk, int index)
    {
        var archetype = chunk.Archetype;
        int last = chunk.Count - 1;
        if (index != last)
        {
            for (int c = 0; c < archetype.ColumnCount; c++)
            {
                int size = archetype.ColumnSize[c];
                byte* column = chunk.Column(c);
                Unsafe.CopyBlockUnaligned(column + (long)size * index, column + (long)size * last, (uint)size);
            }
            var moved = chunk.Entities[last];
            chunk.Entities[index] = moved;
            _records[moved.Index].IndexInChunk = index;
        }
        chunk.Count = last;
        chunk.Touch();
        archetype.OnRemoved(chunk, Chunks);
        StructuralVersion++;
    }

    /// <summary>
    /// Moves an entity to <paramref name="target"/>, keeping the values of the types both archetypes share.
    /// New types get defaults; resources of dropped types are released (managed ones disposed).
    /// Returns the entity's new row.
    /// </summary>
    private (Chunk Chunk, int Index) MoveEntity(Entity entity, Archetype target)
    {
        ref var record = ref _records[entity.Index];
        var source = record.Chunk!;
        int sourceIndex = record.IndexInChunk;
        var sourceArchetype = source.Archetype;

        var chunk = target.ChunkWithSpace(Chunks);
        int index = chunk.Count++;
        chunk.Touch();
        chunk.Entities[index] = entity;
        target.OnAdded(chunk);

        for (int c = 0; c < target.ColumnCount; c++)
        {
            int sourceColumn = sourceArchetype.ColumnOfType(target.ColumnType[c]);
            if (sourceColumn < 0)
            {
                InitializeColumn(chunk, c, index);
                continue;
            }
            int size = target.ColumnSize[c];
            Unsafe.CopyBlockUnaligned(chunk.Column(c) + (long)size * index, source.Column(sourceColumn) + (long)size * sourceIndex, (uint)size);
        }
        for (int c = 0; c < sourceArchetype.ColumnCount; c++)
        {
            if (target.ColumnOfType(sourceArchetype.ColumnType[c]) >= 0) continue;
            byte* slot = source.Column(c) + (long)sourceArchetype.ColumnSize[c] * sourceIndex;
            if (sourceArchetype.ColumnKind[c] == ComponentKind.Buffer) BufferHeader.Release((BufferHeader*)slot, 0);
            else if (sourceArchetype.ColumnKind[c] == ComponentKind.Managed) Managed.Release(*(int*)slot, dispose: true);
        }

        RemoveSlot(source, sourceIndex);
        // RemoveSlot may have moved another entity, never this one: re-read the record by index.
        ref var moved = ref _records[entity.Index];
        moved.Chunk = chunk;
        moved.IndexInChunk = index;
        return (chunk, index);
    }
}
