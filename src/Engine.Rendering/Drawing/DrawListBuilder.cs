using System.Runtime.CompilerServices;
using Engine.Core.Logging;
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Jobs;
using Engine.Entities.Transforms;

namespace Engine.Rendering;

/// <summary>
/// Fills a <see cref="DrawList"/> from the renderers of a world: every enabled entity with a
/// <see cref="MaterialMeshInfo"/>, a <see cref="LocalToWorld"/> and <see cref="WorldRenderBounds"/>, without
/// <see cref="DisableRendering"/>, whose bounds meet the view's planes. Each instance record takes the world matrix
/// and, per property of its material, the value of the entity's component bound to that name
/// (<see cref="MaterialPropertyRegistry"/>) or the material's own value. One thread; allocates only when a batch
/// meets a new largest frame or a new mesh and material pair.
/// </summary>
public sealed unsafe partial class DrawListBuilder
{
    private EntityManager? _manager;
    private EntityQuery? _query;
    private int _bindingsVersion = -1;
    private MaterialPropertyBinding[][][] _bindings = [];
    private readonly HashSet<long> _reported = [];

    /// <summary>Builds the list of what <paramref name="camera"/> sees.</summary>
    public void Build(EntityManager manager, Camera camera, DrawList list)
    {
        Span<float4> planes = stackalloc float4[6];
        camera.CalculateFrustumPlanes(planes);
        Build(manager, planes, list);
    }

    /// <summary>Builds the list of what lies inside six planes (left, right, bottom, top, near, far; normals inwards).</summary>
    public void Build(EntityManager manager, ReadOnlySpan<float4> planes, DrawList list)
    {
        if (planes.Length != 6) throw new ArgumentException("six planes are needed", nameof(planes));
        var query = QueryOf(manager);
        RefreshBindings();
        var chunks = Collect(query);
        var frustum = new Frustum(planes);
        if (chunks.Length >= ParallelChunks && JobsUtility.WorkerCount > 1)
        {
            BuildParallel(chunks, frustum, list);
            return;
        }
        list.Begin();
        var (culled, invalid) = BuildChunks(chunks, frustum, list);
        list.CulledCount = culled;
        list.InvalidCount = invalid;
        list.End();
    }

    /// <summary>The six planes of a view, by value, so jobs can carry them.</summary>
    private readonly struct Frustum(ReadOnlySpan<float4> planes)
    {
        public readonly float4 P0 = planes[0], P1 = planes[1], P2 = planes[2], P3 = planes[3], P4 = planes[4], P5 = planes[5];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Outside(in Aabb box) =>
            DrawListBuilder.Outside(box, P0) || DrawListBuilder.Outside(box, P1) || DrawListBuilder.Outside(box, P2)
            || DrawListBuilder.Outside(box, P3) || DrawListBuilder.Outside(box, P4) || DrawListBuilder.Outside(box, P5);
    }

    /// <summary>Culls and records <paramref name="chunks"/> into <paramref name="list"/> (begun by the caller); returns what it culled and refused.</summary>
    private (int Culled, int Invalid) BuildChunks(ReadOnlySpan<ArchetypeChunk> chunks, in Frustum frustum, DrawList list)
    {
        var culled = 0;
        var invalid = 0;
        var plan = stackalloc PropertyWrite[ShaderProperties.MaxPropertyFloats];
        var props = 0;
        DrawBatch? batch = null;
        MaterialMeshInfo current = new(-1, -1);
        foreach (var chunk in chunks)
        {
            var infos = chunk.GetReadOnlySpan<MaterialMeshInfo>();
            var bounds = chunk.GetReadOnlySpan<WorldRenderBounds>();
            var matrices = chunk.GetReadOnlySpan<LocalToWorld>();
            // The batch and its records carry over from chunk to chunk; the bound columns are the chunk's own.
            if (batch is not null) props = Plan(chunk, batch.Material, plan);
            float* record = batch is null ? null : batch.Reserve(infos.Length);
            var written = 0;
            for (var i = 0; i < infos.Length; i++)
            {
                if (frustum.Outside(bounds[i].Value))
                {
                    culled++;
                    continue;
                }
                var info = infos[i];
                if (info.Mesh != current.Mesh || info.Material != current.Material)
                {
                    batch?.Commit(written);
                    written = 0;
                    current = info;
                    batch = list.Batch(info.Mesh, info.Material);
                    if (batch is null) Report(info);
                    else
                    {
                        props = Plan(chunk, batch.Material, plan);
                        record = batch.Reserve(infos.Length - i);
                    }
                }
                if (batch is null)
                {
                    invalid++;
                    continue;
                }
                Write(record + written * batch.Stride, matrices[i].Value, plan, props, i);
                written++;
            }
            batch?.Commit(written);
        }
        return (culled, invalid);
    }

    /// <summary>Where one property's floats come from: a chunk column (one value per entity) or the material's value.</summary>
    private struct PropertyWrite
    {
        public float* Source;
        /// <summary>Floats between two entities' values: the property's size for a column, 0 for the material's value.</summary>
        public int Step;
        public int Offset;
        public bool Vector;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Outside(in Aabb box, float4 plane)
    {
        var reach = math.abs(plane.x) * box.Extents.x + math.abs(plane.y) * box.Extents.y + math.abs(plane.z) * box.Extents.z;
        return plane.x * box.Center.x + plane.y * box.Center.y + plane.z * box.Center.z + plane.w < -reach;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Write(float* record, in float4x4 m, PropertyWrite* plan, int props, int index)
    {
        // The first three rows of the world matrix: the fourth is always (0, 0, 0, 1) for a renderer.
        *(float4*)record = new float4(m.c0.x, m.c1.x, m.c2.x, m.c3.x);
        *(float4*)(record + 4) = new float4(m.c0.y, m.c1.y, m.c2.y, m.c3.y);
        *(float4*)(record + 8) = new float4(m.c0.z, m.c1.z, m.c2.z, m.c3.z);
        var values = record + ShaderProperties.TransformFloats;
        for (var p = 0; p < props; p++)
        {
            var write = plan[p];
            var source = write.Source + write.Step * index;
            if (write.Vector) *(float4*)(values + write.Offset) = *(float4*)source;
            else values[write.Offset] = *source;
        }
    }

    /// <summary>
    /// For each property of <paramref name="material"/>, the chunk's column of the first bound component it has,
    /// else the material's value; returns the number of properties.
    /// </summary>
    private int Plan(in ArchetypeChunk chunk, Material material, PropertyWrite* plan)
    {
        var props = ShaderProperties.Of(material.Kind);
        var bindings = _bindings[(int)material.Kind];
        var defaults = material.InstanceDefaultsPointer;
        for (var p = 0; p < props.Length; p++)
        {
            var prop = props[p];
            plan[p] = new PropertyWrite { Source = defaults + prop.Offset, Step = 0, Offset = prop.Offset, Vector = prop.Floats == 4 };
            foreach (var binding in bindings[p])
            {
                if (binding.Floats != prop.Floats) continue;
                var column = binding.Column(chunk);
                if (column is null) continue;
                plan[p].Source = column;
                plan[p].Step = prop.Floats;
                break;
            }
        }
        return props.Length;
    }

    private void RefreshBindings()
    {
        var version = MaterialPropertyRegistry.Version;
        if (version == _bindingsVersion) return;
        _bindingsVersion = version;
        var kinds = Enum.GetValues<ShaderKind>();
        _bindings = new MaterialPropertyBinding[kinds.Length][][];
        foreach (var kind in kinds)
        {
            var props = ShaderProperties.Of(kind);
            var perProp = new MaterialPropertyBinding[props.Length][];
            for (var p = 0; p < props.Length; p++) perProp[p] = MaterialPropertyRegistry.BindingsOf(props[p].Name);
            _bindings[(int)kind] = perProp;
        }
    }

    private EntityQuery QueryOf(EntityManager manager)
    {
        if (ReferenceEquals(manager, _manager) && _query is not null) return _query;
        _manager = manager;
        _query = manager.CreateEntityQuery(new EntityQueryDesc
        {
            All = [ComponentType.ReadOnly<MaterialMeshInfo>(), ComponentType.ReadOnly<WorldRenderBounds>(), ComponentType.ReadOnly<LocalToWorld>()],
            None = [ComponentType.ReadOnly<DisableRendering>()],
        });
        return _query;
    }

    private void Report(MaterialMeshInfo info)
    {
        // Workers building parts of the list may meet the same bad renderer at once.
        lock (_reported)
            if (!_reported.Add((long)info.Material << 32 | (uint)info.Mesh)) return;
        Log.Error($"renderer with mesh {info.Mesh} and material {info.Material}: one of them does not exist; not drawn");
    }
}
