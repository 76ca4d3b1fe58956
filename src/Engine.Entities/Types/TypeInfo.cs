namespace Engine.Entities;

/// <summary>How a component type is stored.</summary>
public enum ComponentKind : byte
{
    /// <summary>Unmanaged struct, one array per chunk.</summary>
    Data,
    /// <summary>Struct without fields: present or absent, no storage.</summary>
    Tag,
    /// <summary>Dynamic buffer: a header plus inline elements per entity in the chunk, overflow outside.</summary>
    Buffer,
    /// <summary>Class component: the chunk stores a handle into the world's managed store.</summary>
    Managed,
}

/// <summary>What the framework knows about one component type; built once per type and never changed.</summary>
public sealed class TypeInfo
{
    internal TypeInfo(int index, Type type, ComponentKind kind, int size, int alignment, int elementSize, int inlineCapacity, int[] entityOffsets, int maxChunkCapacity = int.MaxValue)
    {
        MaxChunkCapacity = maxChunkCapacity;
        Index = index;
        Type = type;
        Kind = kind;
        SizeInChunk = size;
        Alignment = alignment;
        ElementSize = elementSize;
        InlineCapacity = inlineCapacity;
        EntityOffsets = entityOffsets;
    }

    public int Index { get; }
    public Type Type { get; }
    public ComponentKind Kind { get; }

    /// <summary>Bytes per entity inside a chunk (0 for tags; 4 for the handle of a managed component).</summary>
    public int SizeInChunk { get; }

    public int Alignment { get; }

    /// <summary>Size of one value (data) or one element (buffers); 0 for tags and managed components.</summary>
    public int ElementSize { get; }

    /// <summary>Elements stored inside the chunk (buffers only).</summary>
    public int InlineCapacity { get; }

    /// <summary>
    /// Byte offsets of every <see cref="Entity"/> field inside one value (data) or one element (buffers),
    /// nested structs included. Used to remap entity references when entities are copied or created deferred.
    /// </summary>
    public int[] EntityOffsets { get; }

    /// <summary>Most entities one chunk of an archetype with this type may hold (<see cref="MaximumChunkCapacityAttribute"/>).</summary>
    public int MaxChunkCapacity { get; }

    public bool HasEntityFields => EntityOffsets.Length > 0;

    public override string ToString() => Type.FullName ?? Type.Name;
}
