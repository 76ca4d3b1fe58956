namespace Engine.Rendering;

/// <summary>
/// The instances of one mesh and material seen this frame: one instanced draw. Each instance record is the
/// world matrix's first three rows (12 floats) then the material's per-instance properties (see
/// <see cref="ShaderProperties"/>), <see cref="Stride"/> floats in all. The record array is kept from frame to
/// frame and only grows, so a steady scene allocates nothing.
/// </summary>
public sealed class DrawBatch
{
    private float[] _data;

    internal DrawBatch(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        Stride = ShaderProperties.StrideOf(material.Kind);
        _data = new float[Stride * 16];
        // Drawn by shader first (fewest program changes), then material, then mesh.
        SortKey = (long)material.Kind << 48 | (long)material.Id << 24 | (uint)mesh.Id;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }

    /// <summary>Floats per instance record.</summary>
    public int Stride { get; }

    public int InstanceCount { get; private set; }

    /// <summary>Where the instances of this frame lie in the world (meaningless while there are none).</summary>
    public Aabb Bounds { get; private set; }

    internal long SortKey { get; }

    /// <summary>This frame's instance records.</summary>
    public ReadOnlySpan<float> Instances => new(_data, 0, InstanceCount * Stride);

    internal void Reset() => InstanceCount = 0;

    /// <summary>Room for one more record; the caller writes all <see cref="Stride"/> floats of it.</summary>
    internal Span<float> Append(in Aabb bounds)
    {
        var start = InstanceCount * Stride;
        // PERF: doubling keeps growth rare; a battle that settles stops allocating after its largest frame.
        if (start + Stride > _data.Length) Array.Resize(ref _data, _data.Length * 2);
        Bounds = InstanceCount == 0 ? bounds : Bounds.Encapsulate(bounds);
        InstanceCount++;
        return new Span<float>(_data, start, Stride);
    }

    public override string ToString() => $"{Material.Name} × {Mesh.Name}: {InstanceCount}";
}
