using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The instances of one mesh and material seen this frame: one instanced draw. Each instance record is the
/// world matrix's first three rows (12 floats) then the material's per-instance properties (see
/// <see cref="ShaderProperties"/>), <see cref="Stride"/> floats in all. The record array is kept from frame to
/// frame and only grows, so a steady scene allocates nothing.
/// </summary>
public sealed unsafe class DrawBatch
{
    private float[] _data;

    internal DrawBatch(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        Stride = ShaderProperties.StrideOf(material.Kind);
        _data = GC.AllocateArray<float>(Stride * 64, pinned: true);
        // Drawn by shader first (fewest program changes), then material, then mesh.
        SortKey = (long)material.Kind << 48 | (long)material.Id << 24 | (uint)mesh.Id;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }

    /// <summary>Floats per instance record.</summary>
    public int Stride { get; }

    public int InstanceCount { get; private set; }

    internal long SortKey { get; }

    /// <summary>This frame's instance records.</summary>
    public ReadOnlySpan<float> Instances => new(_data, 0, InstanceCount * Stride);

    internal void Reset() => InstanceCount = 0;

    /// <summary>
    /// Room for <paramref name="records"/> more records after the ones kept; the caller writes some of them and
    /// keeps the ones it wrote with <see cref="Commit"/>. The pointer stays valid until the next reserve.
    /// </summary>
    internal float* Reserve(int records)
    {
        var needed = (InstanceCount + records) * Stride;
        if (needed > _data.Length)
        {
            // PERF: doubling keeps growth rare, and the array is pinned so the builder can write through a pointer.
            var grown = GC.AllocateArray<float>(Math.Max(needed, _data.Length * 2), pinned: true);
            _data.AsSpan(0, InstanceCount * Stride).CopyTo(grown);
            _data = grown;
        }
        return (float*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_data)) + InstanceCount * Stride;
    }

    internal void Commit(int records) => InstanceCount += records;

    /// <summary>One record of <paramref name="world"/> and every per-instance value of <paramref name="material"/> (renderers that are not entities).</summary>
    internal void Add(in Core.Mathematics.float4x4 world, Material material)
    {
        var record = Reserve(1);
        var m = world;
        *(Core.Mathematics.float4*)record = new Core.Mathematics.float4(m.c0.x, m.c1.x, m.c2.x, m.c3.x);
        *(Core.Mathematics.float4*)(record + 4) = new Core.Mathematics.float4(m.c0.y, m.c1.y, m.c2.y, m.c3.y);
        *(Core.Mathematics.float4*)(record + 8) = new Core.Mathematics.float4(m.c0.z, m.c1.z, m.c2.z, m.c3.z);
        material.InstanceDefaults.CopyTo(new Span<float>(record + ShaderProperties.TransformFloats, Stride - ShaderProperties.TransformFloats));
        Commit(1);
    }

    public override string ToString() => $"{Material.Name} × {Mesh.Name}: {InstanceCount}";
}
