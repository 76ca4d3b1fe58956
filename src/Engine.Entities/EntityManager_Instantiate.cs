using System.Runtime.CompilerServices;

namespace Engine.Entities;

// Copying entities. A template (Prefab) copy drops the Prefab tag; everything else is copied: values, buffers
// (deep), managed components (cloned). An entity with a LinkedEntityGroup is copied with every member of its
// group, and entity fields inside the copies that name a member are pointed at that member's copy.
public sealed unsafe partial class EntityManager
{
    // The group being copied (sources) and its copies, index for index; sources[0] is the root. Main thread only.
    private Entity[] _groupSources = new Entity[16];
    private Entity[] _groupCopies = new Entity[16];
    private int _groupCount;

    // PERF: "is this entity a member of the group being copied, and which one" is answered by slot index
    // (_remapStamp[index] == _remapCurrent, then _remapSlot[index]) instead of a hash lookup: every entity field of
    // every copy is looked up, and bumping the stamp forgets the previous group without clearing anything.
    private int[] _remapStamp = new int[1024];
    private int[] _remapSlot = new int[1024];
    private int _remapCurrent;

    /// <summary>
    /// Creates a copy of <paramref name="source"/> (usually a template) and returns it. The copy has no
    /// <see cref="Prefab"/> tag. When the source has a <see cref="LinkedEntityGroup"/>, every live member is copied
    /// too and the returned root's group lists the copies, root first. In every copied component and buffer
    /// element, an <see cref="Entity"/> field naming a member of the source group (the source itself included)
    /// names that member's copy; fields naming other entities are kept. Entity fields inside managed (class)
    /// components are copied as they are.
    /// </summary>
    public Entity Instantiate(Entity source)
    {
        RequireExists(source);
        var archetype = _records[source.Index].Chunk!.Archetype;
        if (!archetype.HasLinkedGroup && archetype.EntityFieldColumns.Length == 0) return InstantiateSingle(source);
        GatherGroup(source);
        return InstantiateGroup(archetype.HasLinkedGroup);
    }

    /// <summary>Creates <paramref name="results"/>.Length copies of <paramref name="source"/> (each with its own linked group, as <see cref="Instantiate(Entity)"/>), returning the roots.</summary>
    public void Instantiate(Entity source, Span<Entity> results)
    {
        RequireExists(source);
        var archetype = _records[source.Index].Chunk!.Archetype;
        if (!archetype.HasLinkedGroup && archetype.EntityFieldColumns.Length == 0)
        {
            for (int i = 0; i < results.Length; i++) results[i] = InstantiateSingle(source);
            return;
        }
        // Copies never move or change the sources, so one gathering serves every copy.
        GatherGroup(source);
        for (int i = 0; i < results.Length; i++) results[i] = InstantiateGroup(archetype.HasLinkedGroup);
    }

    public Entity[] Instantiate(Entity source, int count)
    {
        var results = new Entity[count];
        Instantiate(source, results);
        return results;
    }

    /// <summary>Collects the root and the live, distinct members of its group and marks them for remapping.</summary>
    private void GatherGroup(Entity root)
    {
        if (++_remapCurrent == int.MaxValue)
        {
            Array.Clear(_remapStamp);
            _remapCurrent = 1;
        }
        if (_remapStamp.Length < _records.Length)
        {
            Array.Resize(ref _remapStamp, _records.Length);
            Array.Resize(ref _remapSlot, _records.Length);
        }
        _groupCount = 0;
        AddGroupSource(root);
        var header = (BufferHeader*)ComponentPtr(root, TypeIndex<LinkedEntityGroup>.Value);
        if (header == null) return;
        var members = (Entity*)BufferHeader.Data(header);
        for (int i = 0; i < header->Length; i++)
        {
            var member = members[i];
            if (Exists(member) && !IsGroupSource(member)) AddGroupSource(member);
        }
    }

    private void AddGroupSource(Entity entity)
    {
        if (_groupCount == _groupSources.Length)
        {
            Array.Resize(ref _groupSources, _groupCount * 2);
            Array.Resize(ref _groupCopies, _groupCount * 2);
        }
        _remapStamp[entity.Index] = _remapCurrent;
        _remapSlot[entity.Index] = _groupCount;
        _groupSources[_groupCount++] = entity;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsGroupSource(Entity entity) =>
        (uint)entity.Index < (uint)_remapStamp.Length && _remapStamp[entity.Index] == _remapCurrent && _groupSources[_remapSlot[entity.Index]] == entity;

    /// <summary>Copies the gathered group, remaps the copies' entity fields and, for a linked group, rewrites the new root's group.</summary>
    private Entity InstantiateGroup(bool writeGroup)
    {
        int count = _groupCount;
        for (int i = 0; i < count; i++) _groupCopies[i] = InstantiateSingle(_groupSources[i]);
        for (int i = 0; i < count; i++) RemapEntityFields(_groupCopies[i]);
        var root = _groupCopies[0];
        if (writeGroup)
        {
            // The copied buffer is remapped already; rewriting it also drops members that had died and duplicates.
            var header = (BufferHeader*)ComponentPtr(root, TypeIndex<LinkedEntityGroup>.Value);
            header->Length = 0;
            BufferHeader.EnsureCapacity(header, count, sizeof(Entity));
            new ReadOnlySpan<Entity>(_groupCopies, 0, count).CopyTo(new Span<Entity>(BufferHeader.Data(header), count));
            header->Length = count;
        }
        return root;
    }

    private void RemapEntityFields(Entity copy)
    {
        ref var record = ref _records[copy.Index];
        var chunk = record.Chunk!;
        var archetype = chunk.Archetype;
        foreach (int c in archetype.EntityFieldColumns)
        {
            var info = TypeManager.GetInfo(archetype.ColumnType[c]);
            byte* slot = chunk.Column(c) + (long)archetype.ColumnSize[c] * record.IndexInChunk;
            if (archetype.ColumnKind[c] == ComponentKind.Buffer)
            {
                var header = (BufferHeader*)slot;
                RemapValues(BufferHeader.Data(header), header->Length, info.ElementSize, info.EntityOffsets);
            }
            else
            {
                RemapValues(slot, 1, info.ElementSize, info.EntityOffsets);
            }
        }
    }

    private void RemapValues(byte* values, int count, int stride, int[] offsets)
    {
        for (int i = 0; i < count; i++)
        {
            byte* value = values + (long)stride * i;
            foreach (int offset in offsets)
            {
                var field = (Entity*)(value + offset);
                if (IsGroupSource(*field)) *field = _groupCopies[_remapSlot[field->Index]];
            }
        }
    }

    private Entity InstantiateSingle(Entity source)
    {
        var sourceChunk = _records[source.Index].Chunk!;
        int sourceIndex = _records[source.Index].IndexInChunk;
        var sourceArchetype = sourceChunk.Archetype;
        var target = sourceArchetype.IsPrefab ? sourceArchetype.InstanceArchetype ??= WithoutType(sourceArchetype, TypeIndex<Prefab>.Value) : sourceArchetype;

        // Allocation never moves existing entities, so the source row stays where it is.
        var entity = AllocateEntity(target, out var chunk, out int index);
        // PERF: the Prefab tag has no column, so source and copy have the same columns in the same order: no per-column type
        // lookup (with the cached instance archetype: instantiate bench 128 -> 80-125 ns per entity, on a loaded machine).
        for (int c = 0; c < target.ColumnCount; c++)
        {
            int size = target.ColumnSize[c];
            byte* from = sourceChunk.Column(c) + (long)size * sourceIndex;
            byte* to = chunk.Column(c) + (long)size * index;
            switch (target.ColumnKind[c])
            {
                case ComponentKind.Buffer:
                    var info = TypeManager.GetInfo(target.ColumnType[c]);
                    BufferHeader.CopyDeep((BufferHeader*)from, (BufferHeader*)to, info.InlineCapacity, info.ElementSize);
                    break;
                case ComponentKind.Managed:
                    *(int*)to = Managed.Clone(*(int*)from);
                    break;
                default:
                    Unsafe.CopyBlockUnaligned(to, from, (uint)size);
                    break;
            }
        }
        return entity;
    }
}
