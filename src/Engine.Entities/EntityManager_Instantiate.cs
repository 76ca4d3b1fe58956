using System.Runtime.CompilerServices;

namespace Engine.Entities;

// Copying entities. A template (Prefab) copy drops the Prefab tag; everything else is copied: values, buffers
// (deep), managed components (cloned).
public sealed unsafe partial class EntityManager
{
    /// <summary>Creates a copy of <paramref name="source"/> (usually a template) and returns it.</summary>
    public Entity Instantiate(Entity source)
    {
        RequireExists(source);
        // Seam: a template with a linked entity group will instantiate every member and remap their entity fields.
        return InstantiateSingle(source);
    }

    /// <summary>Creates <paramref name="results"/>.Length copies of <paramref name="source"/>.</summary>
    public void Instantiate(Entity source, Span<Entity> results)
    {
        RequireExists(source);
        for (int i = 0; i < results.Length; i++) results[i] = InstantiateSingle(source);
    }

    public Entity[] Instantiate(Entity source, int count)
    {
        var results = new Entity[count];
        Instantiate(source, results);
        return results;
    }

    private Entity InstantiateSingle(Entity source)
    {
        var sourceChunk = _records[source.Index].Chunk!;
        int sourceIndex = _records[source.Index].IndexInChunk;
        var sourceArchetype = sourceChunk.Archetype;
        var target = sourceArchetype.IsPrefab ? WithoutType(sourceArchetype, TypeIndex<Prefab>.Value) : sourceArchetype;

        // Allocation never moves existing entities, so the source row stays where it is.
        var entity = AllocateEntity(target, out var chunk, out int index);
        for (int c = 0; c < target.ColumnCount; c++)
        {
            int size = target.ColumnSize[c];
            byte* from = sourceChunk.Column(sourceArchetype.ColumnOfType(target.ColumnType[c])) + (long)size * sourceIndex;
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
