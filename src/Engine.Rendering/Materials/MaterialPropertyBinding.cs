using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Entities;

namespace Engine.Rendering;

/// <summary>A component type bound to a shader property name: reads the component's floats straight out of a chunk.</summary>
public abstract unsafe class MaterialPropertyBinding
{
    private protected MaterialPropertyBinding(string name, Type component, int floats)
    {
        Name = name;
        Component = component;
        Floats = floats;
    }

    public string Name { get; }
    public Type Component { get; }

    /// <summary>1 for a float property, 4 for a colour or vector.</summary>
    public int Floats { get; }

    /// <summary>The chunk's column of this component as floats, or null when the chunk's entities do not have it.</summary>
    /// <remarks>Chunk memory is native and does not move, so the pointer stays valid until the next structural change.</remarks>
    public abstract float* Column(in ArchetypeChunk chunk);
}

internal sealed unsafe class MaterialPropertyBinding<T>(string name, int floats)
    : MaterialPropertyBinding(name, typeof(T), floats) where T : unmanaged
{
    public override float* Column(in ArchetypeChunk chunk)
    {
        if (!chunk.Has<T>() || chunk.Count == 0) return null;
        return (float*)Unsafe.AsPointer(ref Unsafe.AsRef(in MemoryMarshal.GetReference(chunk.GetReadOnlySpan<T>())));
    }
}
